using System.Numerics;

namespace Velna.Desktop.Tests;

/// <summary>Pointer presses made before the first picture was on screen press nothing: the first screen is the privacy consent.</summary>
public class BlindPressesTests
{
    /// <summary>
    /// <paramref name="frames"/>: one word a frame, + when the button is held that frame, - when not;
    /// a leading S when the first picture came on screen just before that frame, with the button as
    /// the word says. <paramref name="counts"/>: 1 where the frame's pointer input counts.
    /// </summary>
    [Theory]
    // A click into the still blank window, let go before the picture: nothing of it counts.
    [InlineData("+ - S- + -", "00111")]
    // Held while the picture came and after: nothing until let go, the release included.
    [InlineData("+ S+ + - + -", "000011")]
    // Pressed once the picture was there: counts from its first frame.
    [InlineData("- S- + + -", "01111")]
    public void Only_presses_made_with_the_picture_on_screen_count(string frames, string counts)
    {
        var blind = new BlindPresses();
        var words = frames.Split(' ');
        Assert.Equal(words.Length, counts.Length);
        for (var f = 0; f < words.Length; f++)
        {
            var held = words[f][^1] == '+';
            if (words[f][0] == 'S') blind.PictureShown(held);
            Assert.True((counts[f] == '1') == blind.Counts(held), $"frame {f + 1} ({words[f]}) of \"{frames}\"");
        }
    }

    [Fact]
    public void Forgotten_taps_and_presses_never_come_out()
    {
        var quick = new QuickTaps();
        var origin = Vector2.Zero;
        var size = new Vector2(1280, 720);
        quick.Press(new Vector2(980, 650));
        quick.Release();
        quick.Press(new Vector2(980, 650));
        quick.Forget();
        // The release of the press forgotten while it was down is not a tap either.
        quick.Release();
        for (var f = 0; f < 3; f++) Assert.Equal(0, quick.EndFrame(false, origin, size, out _));
    }
}
