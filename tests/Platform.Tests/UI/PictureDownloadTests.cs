/*
 * Runs picture downloads in a stepped test engine against a loopback HTTP server, then checks the
 * error, the bytes read and what is still open or held. Make supplies the engine, the download
 * system and an owner; a test calls Get, and WaitAll steps frames until the requests are done.
 * WaitUntil only sleeps, for conditions that change without frames, such as the server's
 * connection count. The server is declared before the engine, so the engine is disposed first.
 * Tests of showing and decoding work on bytes in memory and need no server.
 */
using System.Diagnostics;
using Velna.Platform.UI;

namespace Velna.Platform.Tests.UI;

/// <summary>Picture downloads against a misbehaving loopback server: every bad answer leaves no picture, in time, with nothing left open.</summary>
public class PictureDownloadTests
{
    /// <summary>
    /// An empty component: a request needs an owner, whose destruction ends the download.
    /// </summary>
    private sealed class Owner : Component;

    /// <summary>
    /// Limits small enough to reach in a test. Two of them appear in the messages that Reasons
    /// expects: 1.5 s, and 1024 * 1024 = 1048576 bytes. Change them together.
    /// </summary>
    private static readonly PictureDownloadOptions Short = new()
    {
        Deadline = TimeSpan.FromSeconds(1.5),
        MaxBodyBytes = 1024 * 1024,
        MaxSide = 4096,
        MaxPixels = 4096L * 4096,
    };

    /// <summary>
    /// The caller takes over the engine and must dispose it.
    /// </summary>
    private static (TestEngine T, PictureDownloads Downloads, Owner Owner) Make()
    {
        var t = TestEngine.Builder().Build();
        var downloads = t.Engine.AddSystem(new PictureDownloads { Options = Short });
        var owner = t.Engine.CreateObject("Owner").AddComponent<Owner>();
        return (t, downloads, owner);
    }

    // Frames with a little real time between them, as a running game gives the downloads.
    private static void WaitAll(TestEngine t, IEnumerable<PictureRequest> requests, TimeSpan limit)
    {
        var watch = Stopwatch.StartNew();
        // Running out of time ends the loop without failing, so callers have to assert the outcome
        // themselves.
        while (requests.Any(r => !r.IsDone) && watch.Elapsed < limit)
        {
            t.Step();
            Thread.Sleep(10);
        }
    }

    /// <summary>
    /// Steps no frames, so a condition that needs the engine to advance would wait out the whole
    /// limit. It returns quietly on a timeout as well.
    /// </summary>
    private static void WaitUntil(Func<bool> condition, TimeSpan limit)
    {
        var watch = Stopwatch.StartNew();
        while (!condition() && watch.Elapsed < limit) Thread.Sleep(10);
    }

    /// <summary>
    /// Holds every path in Reasons, plus "/trickle" and "/truncated", which are checked only for
    /// ending without a picture.
    /// </summary>
    private static readonly string[] BadPaths =
    [
        "/404", "/500", "/silent", "/trickle", "/huge", "/huge-chunked", "/text", "/truncated", "/giant", "/to-file", "/to-ftp",
    ];

    [Fact]
    public void Every_bad_answer_ends_without_a_picture_within_the_deadline_and_lets_go_of_its_connection()
    {
        using var server = new LoopbackPictureServer();
        var (t, downloads, owner) = Make();
        using var _ = t;
        var watch = Stopwatch.StartNew();
        // ToList starts each download once. Left lazy, every later pass over the sequence would
        // call Get again and open new requests.
        var requests = BadPaths.Select(p => (Path: p, Request: downloads.Get(server.Url(p), owner))).ToList();
        WaitAll(t, requests.Select(r => r.Request), TimeSpan.FromSeconds(10));
        // Read before the assertions, and covers the whole batch: the bound below is 1.5 + 5 = 6.5
        // s for all paths together, not for each.
        var took = watch.Elapsed;
        foreach (var (path, r) in requests)
        {
            Assert.True(r.IsDone, $"{path} did not end");
            Assert.NotNull(r.Error);
            Assert.Null(r.TakeSprite());
            // Memory stays bounded: no body is read past the cap (the 100 MB ones included).
            Assert.True(r.BytesRead <= Short.MaxBodyBytes, $"{path} read {r.BytesRead} bytes");
            r.Dispose();
        }
        // The deadline plus slack for a busy machine (the trickle alone would take 100 s).
        Assert.True(took < Short.Deadline + TimeSpan.FromSeconds(5), $"took {took}");
        Assert.Equal(0, downloads.OpenRequests);
        // The server sees a closed connection in its own time, so its count is polled, while the
        // client's own count must already be zero.
        WaitUntil(() => server.OpenConnections == 0, TimeSpan.FromSeconds(8));
        Assert.Equal(0, server.OpenConnections);
    }

    /// <summary>
    /// Each reason is a fragment looked for inside the error, so the wording around it may change
    /// freely.
    /// </summary>
    public static TheoryData<string, string> Reasons => new()
    {
        { "/404", "HTTP 404" },
        { "/500", "HTTP 500" },
        { "/silent", "no complete answer within 1.5 s" },
        { "/huge", "larger than 1048576" },
        { "/huge-chunked", "larger than 1048576" },
        { "/text", "not a PNG or JPEG picture" },
        { "/giant", "60000x60000 pixels is larger than allowed" },
        { "/to-file", "redirect to a file: address refused" },
        { "/to-ftp", "redirect to a ftp: address refused" },
    };

    [Theory]
    [MemberData(nameof(Reasons))]
    public void Each_failure_says_what_was_wrong(string path, string reason)
    {
        using var server = new LoopbackPictureServer();
        var (t, downloads, owner) = Make();
        using var _ = t;
        var r = downloads.Get(server.Url(path), owner);
        WaitAll(t, [r], TimeSpan.FromSeconds(8));
        Assert.Contains(reason, r.Error);
        r.Dispose();
    }

    /// <summary>
    /// Decoded pixels take four bytes each: 4 x 2 gives 32 bytes, 8 x 8 gives 256. The redirect
    /// "/to-png" must end in a picture as a direct address does.
    /// </summary>
    [Theory]
    [InlineData("/png", 4, 2)]
    [InlineData("/jpeg", 8, 8)]
    [InlineData("/to-png", 4, 2)]
    public void A_good_picture_is_decoded_with_its_size(string path, int width, int height)
    {
        using var server = new LoopbackPictureServer();
        var (t, downloads, owner) = Make();
        using var _ = t;
        using var r = downloads.Get(server.Url(path), owner);
        WaitAll(t, [r], TimeSpan.FromSeconds(8));
        Assert.Null(r.Error);
        var sprite = r.TakeSprite()!;
        Assert.Equal((width, height, width * height * 4), (sprite.Width, sprite.Height, sprite.Pixels!.Length));
        Assert.True(sprite.IsRuntime);
    }

    /// <summary>
    /// No frame is stepped between Get and the check, so the refusal has to be complete when Get
    /// returns.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://127.0.0.1/a.png")]
    [InlineData("data:image/png;base64,AAAA")]
    [InlineData("/relative.png")]
    public void Only_http_and_https_addresses_are_fetched(string url)
    {
        var (t, downloads, owner) = Make();
        using var _ = t;
        using var r = downloads.Get(url, owner);
        Assert.True(r.IsDone);
        Assert.NotNull(r.Error);
    }

    [Fact]
    public void A_download_ends_when_its_owner_is_destroyed_mid_way()
    {
        using var server = new LoopbackPictureServer();
        var (t, downloads, owner) = Make();
        using var _ = t;
        var r = downloads.Get(server.Url("/silent"), owner);
        // Waits for the server to accept the connection, so that the owner is destroyed while the
        // request is under way and not before it starts.
        WaitUntil(() => server.Accepted == 1, TimeSpan.FromSeconds(8));
        t.Engine.Destroy(owner.SceneObject);
        t.Step();
        Assert.True(r.IsReleased);
        Assert.Equal(0, downloads.OpenRequests);
        WaitUntil(() => server.OpenConnections == 0, TimeSpan.FromSeconds(8));
        Assert.Equal(0, server.OpenConnections);
    }

    /// <summary>
    /// Show hands the sprite over to the download system, which then releases it. Replacing and
    /// clearing release at once; destruction is checked after one more frame.
    /// </summary>
    [Fact]
    public void A_shown_picture_is_released_when_the_image_is_cleared_replaced_or_destroyed()
    {
        var (t, downloads, _) = Make();
        using var __ = t;
        var image = t.Engine.CreateObject("Image").AddComponent<Image>();
        var first = Sprite.FromPixels("a", 1, 1, new byte[4]);
        var second = Sprite.FromPixels("b", 1, 1, new byte[4]);
        downloads.Show(image, first);
        downloads.Show(image, second);
        Assert.True(first.IsReleased);
        Assert.False(second.IsReleased);
        downloads.Clear(image);
        Assert.True(second.IsReleased);
        Assert.Null(image.sprite);

        var third = Sprite.FromPixels("c", 1, 1, new byte[4]);
        downloads.Show(image, third);
        t.Engine.Destroy(image.SceneObject);
        t.Step();
        Assert.True(third.IsReleased);
        Assert.Equal(0, downloads.PicturesHeld);
    }

    [Fact]
    public void A_header_is_checked_before_the_pixels_are_decoded()
    {
        // Only a header is supplied, so an error naming the size shows that it was read from
        // there. A side of zero is refused with the same exception type.
        var giant = Pictures.PngHeaderOnly(60000, 60000);
        var error = Assert.Throws<InvalidDataException>(() => PictureDownloads.Decode(giant, new PictureDownloadOptions(), "giant"));
        Assert.Contains("60000x60000", error.Message);
        Assert.Throws<InvalidDataException>(() => PictureDownloads.Decode(Pictures.PngHeaderOnly(0, 10), new PictureDownloadOptions(), "empty"));
    }

    [Fact]
    public void A_small_file_that_would_decode_to_more_than_eight_megabytes_is_refused_before_its_pixels()
    {
        var options = new PictureDownloadOptions();
        // One colour over 4096x2048 pixels compresses to a few kilobytes, and decodes to 32 MB.
        var big = Pictures.Png(4096, 2048);
        // The file is under a hundredth of the body limit, so its length in bytes cannot be the
        // reason for the refusal.
        Assert.True(big.Length < options.MaxBodyBytes / 100, $"{big.Length} bytes");

        var error = Assert.Throws<InvalidDataException>(() => PictureDownloads.Decode(big, options, "big"));
        Assert.Contains("4096x2048", error.Message);
        // 2048 x 1024 x 4 is exactly 8 MiB and still decodes, so the limit must let that size
        // through.
        Assert.Equal((2048, 1024), (PictureDownloads.Decode(Pictures.Png(2048, 1024), options, "fits").Width, 1024));
    }
}
