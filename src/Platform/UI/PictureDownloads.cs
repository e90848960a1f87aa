using System.Net;
using System.Net.Http.Headers;
using SixLabors.ImageSharp;
using SixLabors.ImageSharp.Formats.Jpeg;
using SixLabors.ImageSharp.Formats.Png;
using SixLabors.ImageSharp.PixelFormats;

namespace Velna.Platform.UI;

/// <summary>Limits of picture downloads.</summary>
public sealed class PictureDownloadOptions
{
    /// <summary>One deadline for the whole download: connecting, headers, body and redirects.</summary>
    public TimeSpan Deadline { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>Largest body read; a longer one is refused (also when it does not say its length).</summary>
    public long MaxBodyBytes { get; set; } = 8 * 1024 * 1024;

    /// <summary>Widest and highest picture decoded; the header is checked before any decoding.</summary>
    public int MaxSide { get; set; } = 4096;

    /// <summary>
    /// Most pixels decoded (width × height): 2048 × 1024, which decode to 8 MiB at 4 bytes a pixel.
    /// A picture compresses without bound (one colour over 4096 × 2048 fits in a few kilobytes), so
    /// the body's size says nothing of what it decodes to: this bound does. An ad's picture fills
    /// at most a window, and 2048 × 1024 is more than the sharpest of them needs.
    /// </summary>
    public long MaxPixels { get; set; } = 2048L * 1024;

    /// <summary>Redirects followed, each to an http or https address only.</summary>
    public int MaxRedirects { get; set; } = 4;
}

/// <summary>
/// Downloads pictures (PNG or JPEG) of web addresses for images of the interface, off the main
/// thread; the game polls each request from a step routine. Every request is released when its
/// owner is destroyed (its scene ended), and every picture it put into an image is released when
/// the image no longer shows it or is destroyed.
/// </summary>
/// <remarks>
/// Only http and https addresses are fetched, redirects included. One deadline covers the whole
/// download. The body is read up to <see cref="PictureDownloadOptions.MaxBodyBytes"/>; the picture's
/// header (format, width, height) is read and checked before its pixels are decoded, by a decoder
/// that knows PNG and JPEG only.
/// </remarks>
public sealed class PictureDownloads : EngineSystem, IDisposable
{
    protected internal override int Order => SystemOrder.Pictures;

    // The decoder's working memory goes back once a picture is decoded instead of staying pooled
    // for the next one: a shown ad holds its pixels in its sprite, not twice.
    private static readonly Configuration Decoders = new(new PngConfigurationModule(), new JpegConfigurationModule())
    {
        MemoryAllocator = SixLabors.ImageSharp.Memory.MemoryAllocator.Create(new SixLabors.ImageSharp.Memory.MemoryAllocatorOptions { MaximumPoolSizeMegabytes = 0 }),
    };

    private readonly List<PictureRequest> _requests = new();
    private readonly List<(Image Image, Sprite Sprite)> _shown = new();
    private HttpClient? _client;

    /// <summary>The limits of new requests.</summary>
    public PictureDownloadOptions Options { get; set; } = new();

    /// <summary>Requests neither finished and released nor cancelled.</summary>
    public int OpenRequests
    {
        get
        {
            var n = 0;
            lock (_requests)
            {
                foreach (var r in _requests)
                {
                    if (!r.IsReleased) n++;
                }
            }
            return n;
        }
    }

    /// <summary>The addresses of the requests still open.</summary>
    public List<string> OpenRequestUrls()
    {
        lock (_requests) return _requests.Where(r => !r.IsReleased).Select(r => r.Url).ToList();
    }

    /// <summary>Downloaded pictures currently shown by an image (not yet released).</summary>
    public int PicturesHeld => _shown.Count;

    /// <summary>Starts downloading <paramref name="url"/> for <paramref name="owner"/>; the request ends with the owner.</summary>
    public PictureRequest Get(string url, Component owner)
    {
        var request = new PictureRequest(url, owner, this);
        lock (_requests) _requests.Add(request);
        if (!TryParse(url, out var uri, out var why))
        {
            request.Finish(null, why);
            return request;
        }
        var client = _client ??= MakeClient();
        var options = Options;
        _ = Task.Run(() => Run(client, uri!, options, request));
        return request;
    }

    /// <summary>Puts a downloaded picture into <paramref name="image"/>, releasing the one it showed before.</summary>
    public void Show(Image image, Sprite sprite)
    {
        var old = image.sprite;
        image.sprite = sprite;
        if (old != null && old != sprite) ReleaseIfOurs(old);
        _shown.Add((image, sprite));
    }

    /// <summary>Removes the picture from <paramref name="image"/>, releasing it when it was downloaded.</summary>
    public void Clear(Image image)
    {
        var old = image.sprite;
        image.sprite = null;
        if (old != null) ReleaseIfOurs(old);
    }

    /// <summary>Ends requests of destroyed owners and releases pictures no image shows any more.</summary>
    protected internal override void EndOfFrame(float deltaTime) => Sweep();

    /// <summary>The scene's requests and pictures end with it.</summary>
    protected internal override void SceneUnloaded() => Sweep();

    internal void Sweep()
    {
        lock (_requests)
        {
            for (var i = _requests.Count - 1; i >= 0; i--)
            {
                // Disposing takes the request out of the list (the lock is the same thread's).
                var r = _requests[i];
                if (r.Owner.IsDestroyed || r.Owner.SceneObject.IsDestroyed) r.Dispose();
            }
        }
        for (var i = _shown.Count - 1; i >= 0; i--)
        {
            var (image, sprite) = _shown[i];
            if (sprite.IsReleased || image.IsDestroyed || image.SceneObject.IsDestroyed || image.sprite != sprite)
            {
                _shown.RemoveAt(i);
                if (!Shown(sprite)) sprite.Release();
            }
        }
    }

    private bool Shown(Sprite sprite)
    {
        foreach (var (image, s) in _shown)
        {
            if (s == sprite && image.sprite == s && !image.IsDestroyed) return true;
        }
        return false;
    }

    private void ReleaseIfOurs(Sprite sprite)
    {
        for (var i = _shown.Count - 1; i >= 0; i--)
        {
            if (_shown[i].Sprite == sprite && _shown[i].Image.sprite != sprite) _shown.RemoveAt(i);
        }
        if (sprite.IsRuntime && !Shown(sprite)) sprite.Release();
    }

    internal void Forget(PictureRequest request)
    {
        lock (_requests) _requests.Remove(request);
    }

    /// <summary>Ends every request and releases every picture.</summary>
    public void Dispose()
    {
        PictureRequest[] all;
        lock (_requests) all = _requests.ToArray();
        foreach (var r in all) r.Dispose();
        foreach (var (_, sprite) in _shown) sprite.Release();
        _shown.Clear();
        _client?.Dispose();
        _client = null;
    }

    /// <summary>Only absolute http and https addresses are fetched.</summary>
    public static bool TryParse(string? url, out Uri? uri, out string? why)
    {
        uri = null;
        why = null;
        if (string.IsNullOrWhiteSpace(url))
        {
            why = "no address";
            return false;
        }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var u))
        {
            why = "not an absolute web address";
            return false;
        }
        if (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps)
        {
            why = $"the {u.Scheme}: scheme is refused (http and https only)";
            return false;
        }
        uri = u;
        return true;
    }

    private static HttpClient MakeClient()
    {
        var handler = new SocketsHttpHandler
        {
            // Redirects are followed by hand so each target's scheme is checked.
            AllowAutoRedirect = false,
            AutomaticDecompression = DecompressionMethods.None,
            UseCookies = false,
            MaxResponseHeadersLength = 64,
            PooledConnectionLifetime = TimeSpan.FromSeconds(30),
            PooledConnectionIdleTimeout = TimeSpan.FromSeconds(1),
        };
        return new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }

    private static async Task Run(HttpClient client, Uri uri, PictureDownloadOptions options, PictureRequest request)
    {
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(request.Cancel.Token);
        deadline.CancelAfter(options.Deadline);
        try
        {
            var body = await Fetch(client, uri, options, request, deadline.Token).ConfigureAwait(false);
            request.Finish(Decode(body, options, request.Url), null);
        }
        catch (OperationCanceledException) when (request.Cancel.IsCancellationRequested)
        {
            request.Finish(null, "cancelled");
        }
        catch (OperationCanceledException)
        {
            request.Finish(null, $"no complete answer within {options.Deadline.TotalSeconds:0.###} s");
        }
        catch (Exception ex)
        {
            // Whatever a broken answer makes the network stack or the decoder throw, the request
            // ends without a picture and says why; it must never stay pending.
            request.Finish(null, ex is HttpRequestException or IOException or InvalidDataException or ImageFormatException ? ex.Message : $"{ex.GetType().Name}: {ex.Message}");
        }
    }

    private static async Task<byte[]> Fetch(HttpClient client, Uri uri, PictureDownloadOptions options, PictureRequest request, CancellationToken token)
    {
        for (var hop = 0; ; hop++)
        {
            using var message = new HttpRequestMessage(HttpMethod.Get, uri);
            // One connection per download, closed with it: nothing stays open once a picture is in.
            message.Headers.ConnectionClose = true;
            message.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("image/png"));
            message.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("image/jpeg"));
            using var response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            var status = (int)response.StatusCode;
            if (status is >= 300 and < 400 && response.Headers.Location is { } location)
            {
                if (hop >= options.MaxRedirects) throw new InvalidDataException($"more than {options.MaxRedirects} redirects");
                var next = location.IsAbsoluteUri ? location : new Uri(uri, location);
                if (next.Scheme != Uri.UriSchemeHttp && next.Scheme != Uri.UriSchemeHttps)
                    throw new InvalidDataException($"redirect to a {next.Scheme}: address refused (http and https only)");
                uri = next;
                continue;
            }
            if (status is < 200 or >= 300) throw new HttpRequestException($"HTTP {status} {response.ReasonPhrase}");
            var declared = response.Content.Headers.ContentLength;
            if (declared > options.MaxBodyBytes)
                throw new InvalidDataException($"body of {declared} bytes is larger than {options.MaxBodyBytes}");
            await using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            using var into = new MemoryStream(declared is > 0 ? (int)declared.Value : 16 * 1024);
            var buffer = new byte[16 * 1024];
            while (true)
            {
                var n = await stream.ReadAsync(buffer, token).ConfigureAwait(false);
                if (n == 0) break;
                if (into.Length + n > options.MaxBodyBytes)
                    throw new InvalidDataException($"body is larger than {options.MaxBodyBytes} bytes");
                into.Write(buffer, 0, n);
                request.BytesRead = into.Length;
            }
            return into.ToArray();
        }
    }

    /// <summary>
    /// Decodes a downloaded body after checking its header: PNG or JPEG, each side 1 to
    /// <see cref="PictureDownloadOptions.MaxSide"/>, at most <see cref="PictureDownloadOptions.MaxPixels"/>.
    /// </summary>
    public static Sprite Decode(byte[] body, PictureDownloadOptions options, string name)
    {
        if (body.Length == 0) throw new InvalidDataException("empty body");
        IImageInfo? info;
        SixLabors.ImageSharp.Formats.IImageFormat? format;
        using (var head = new MemoryStream(body, writable: false))
        {
            info = SixLabors.ImageSharp.Image.Identify(Decoders, head, out format);
        }
        if (info == null || format == null) throw new InvalidDataException("not a PNG or JPEG picture");
        if (info.Width <= 0 || info.Height <= 0) throw new InvalidDataException($"the picture has no pixels ({info.Width}x{info.Height})");
        if (info.Width > options.MaxSide || info.Height > options.MaxSide || (long)info.Width * info.Height > options.MaxPixels)
            throw new InvalidDataException($"a {format.Name} picture of {info.Width}x{info.Height} pixels is larger than allowed ({options.MaxSide} a side, {options.MaxPixels} pixels)");
        using var pixels = SixLabors.ImageSharp.Image.Load<Rgba32>(Decoders, body);
        if (pixels.Width != info.Width || pixels.Height != info.Height) throw new InvalidDataException("the picture's pixels do not match its header");
        var rgba = new byte[pixels.Width * pixels.Height * 4];
        pixels.CopyPixelDataTo(rgba);
        return Sprite.FromPixels(name, pixels.Width, pixels.Height, rgba);
    }
}

/// <summary>
/// One picture download: poll <see cref="IsDone"/> from the main thread, then take
/// <see cref="Sprite"/> or read <see cref="Error"/>; <see cref="Dispose"/> releases it (and cancels
/// it while it runs).
/// </summary>
public sealed class PictureRequest : IDisposable
{
    private readonly PictureDownloads _owner;
    private Sprite? _sprite;
    private volatile bool _done;
    private volatile bool _released;

    internal PictureRequest(string url, Component owner, PictureDownloads downloads)
    {
        Url = url;
        Owner = owner;
        _owner = downloads;
    }

    /// <summary>The address asked for.</summary>
    public string Url { get; }

    /// <summary>The component the request was made for; it ends when the owner is destroyed.</summary>
    public Component Owner { get; }

    internal CancellationTokenSource Cancel { get; } = new();

    /// <summary>True once the download finished, failed or was cancelled.</summary>
    public bool IsDone => _done;

    /// <summary>Why it failed, or null after a success (and while it runs).</summary>
    public string? Error { get; private set; }

    /// <summary>Body bytes read so far.</summary>
    public long BytesRead { get; internal set; }

    /// <summary>True once released.</summary>
    public bool IsReleased => _released;

    /// <summary>The decoded picture after a success; the taker owns it. Null otherwise.</summary>
    public Sprite? TakeSprite()
    {
        var s = _sprite;
        _sprite = null;
        return s;
    }

    internal void Finish(Sprite? sprite, string? error)
    {
        if (_released)
        {
            sprite?.Release();
            _done = true;
            return;
        }
        _sprite = sprite;
        Error = sprite == null ? error ?? "no picture" : null;
        _done = true;
        // A request released while its decode ran would otherwise keep the pixels.
        if (_released) TakeSprite()?.Release();
    }

    /// <summary>Cancels the download if it still runs and frees a picture nobody took.</summary>
    public void Dispose()
    {
        if (_released) return;
        _released = true;
        Cancel.Cancel();
        TakeSprite()?.Release();
        _owner.Forget(this);
    }
}
