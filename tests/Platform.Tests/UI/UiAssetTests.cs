/*
 * Loads pictures through scenes in a temporary content folder, and separately builds a font's
 * character list from a string. The picture test loads a good file and then a bad one with the
 * same engine, and reads both the size and the error without running a frame.
 */
using Velna.Platform.Scenes;
using Velna.Platform.Tests.Storage;
using Velna.Platform.UI;

namespace Velna.Platform.Tests.UI;

/// <summary>Pictures and fonts named by scene data.</summary>
public class UiAssetTests
{
    /// <summary>
    /// Holds only the signature and the IHDR data, with no checksum or pixels, so 64 x 32 has to
    /// come from the header alone.
    /// </summary>
    private static readonly byte[] PngHead =
        [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R', 0, 0, 0, 64, 0, 0, 0, 32, 8, 6, 0, 0, 0];

    [Fact]
    public void A_picture_gets_its_size_from_the_file_and_a_broken_one_is_reported_at_load()
    {
        using var folder = new TempFolder();
        Directory.CreateDirectory(folder.File("pictures"));
        File.WriteAllBytes(folder.File("pictures/logo.png"), PngHead);
        File.WriteAllText(folder.File("pictures/broken.png"), "not a picture at all, just text");
        using var e = TestEngine.Builder().Content(folder.Path).LogErrors().Build().Engine;

        e.Scenes.LoadFromText("S", "scenes/S.json", """
            { "format": 1, "objects": [ { "name": "Logo", "components": [ { "type": "Image", "sprite": "pictures/logo.png" } ] } ] }
            """);
        var sprite = e.FindActiveObject("Logo")!.GetComponent<Image>()!.sprite!;
        Assert.Equal((64, 32), (sprite.Width, sprite.Height));

        var ex = Assert.Throws<SceneLoadException>(() => e.Scenes.LoadFromText("S", "scenes/S.json", """
            { "format": 1, "objects": [ { "name": "Logo", "components": [ { "type": "Image", "sprite": "pictures/broken.png" } ] } ] }
            """));
        // Exactly one problem is expected, naming the object, the field, the picture and the
        // reason.
        Assert.Equal("object 'Logo', field 'Image.sprite': Sprite 'pictures/broken.png' cannot be loaded: the file is not a PNG picture", Assert.Single(ex.Problems));
    }

    [Fact]
    public void The_character_list_adds_printable_ascii_and_ignores_line_breaks()
    {
        var codepoints = FontAsset.CodepointsOf("数据\r\n已清除\n");
        // 95 is printable ASCII, U+0020 to U+007E; 5 is the distinct characters 数据已清除. The three
        // line-break characters add nothing.
        Assert.Equal(95 + 5, codepoints.Length);
        Assert.Contains('数', codepoints);
        Assert.DoesNotContain('\n', codepoints);
        Assert.Equal(codepoints.Order(), codepoints);
    }
}
