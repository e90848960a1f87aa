using System.Net;
using System.Net.Sockets;
using Velna.Platform.Scenes;

namespace Velna.Desktop.Plugins.ChannelSdk;

/// <summary>
/// Serves the stand-in SDK's ad pictures over HTTP on the loopback interface only
/// (http://127.0.0.1:&lt;free port&gt;/), from one folder and nothing outside it. Only GET and HEAD of
/// picture files (.png, .jpg, .jpeg) are answered; a path that leaves the folder, however it is
/// spelled or encoded, gets 400, a missing file 404.
/// </summary>
public sealed class AdPictureServer : IDisposable
{
    private static readonly Dictionary<string, string> PictureTypes = new(StringComparer.OrdinalIgnoreCase)
    {
        [".png"] = "image/png",
        [".jpg"] = "image/jpeg",
        [".jpeg"] = "image/jpeg",
    };

    private readonly HttpListener _listener;
    private readonly string _root;
    private readonly Log _log;
    private readonly Task _loop;

    // Requests being answered on worker threads; Dispose waits for them, so none logs after it.
    private int _serving;

    /// <summary>Starts serving <paramref name="root"/> on a free loopback port.</summary>
    public AdPictureServer(string root, Log log)
    {
        _root = Path.GetFullPath(root);
        _log = log;
        (_listener, Port) = Listen();
        BaseUrl = $"http://127.0.0.1:{Port}";
        _loop = Task.Run(AcceptLoop);
        _log.Info($"Channel SDK: ad pictures of {_root} served at {BaseUrl}/");
    }

    /// <summary>The port listened on.</summary>
    public int Port { get; }

    /// <summary>"http://127.0.0.1:port", without a trailing slash.</summary>
    public string BaseUrl { get; }

    /// <summary>The file a request path names, or null with the status to answer (pure: tests use it as a table).</summary>
    public static string? Resolve(string root, string rawTarget, out HttpStatusCode status)
    {
        status = HttpStatusCode.BadRequest;
        // Only origin-form targets ("/name.png"); the query, if any, is ignored.
        if (string.IsNullOrEmpty(rawTarget) || rawTarget[0] != '/' || rawTarget.StartsWith("//", StringComparison.Ordinal)) return null;
        var end = rawTarget.IndexOfAny(['?', '#']);
        var path = end < 0 ? rawTarget[1..] : rawTarget[1..end];
        string decoded;
        try
        {
            decoded = Uri.UnescapeDataString(path);
        }
        catch (UriFormatException)
        {
            return null;
        }
        // Decoded once: anything still escaped, a backslash, a drive or a control character, and any
        // "." or ".." or empty segment is refused before the path is even looked at.
        if (decoded.Length == 0 || decoded.IndexOfAny(['%', '\\', ':', '\0']) >= 0 || decoded.Any(char.IsControl)) return null;
        foreach (var segment in decoded.Split('/'))
        {
            if (segment is "" or "." or "..") return null;
        }
        var full = SafePath.Within(root, decoded);
        if (full == null) return null;
        status = HttpStatusCode.NotFound;
        if (!PictureTypes.ContainsKey(Path.GetExtension(full))) return null;
        var info = new FileInfo(full);
        if (!info.Exists || info.LinkTarget != null || HasLinkBetween(Path.GetFullPath(root), info.Directory)) return null;
        status = HttpStatusCode.OK;
        return full;
    }

    // A folder link inside the root could lead outside it; such paths are not served.
    private static bool HasLinkBetween(string root, DirectoryInfo? dir)
    {
        var trimmed = root.TrimEnd(Path.DirectorySeparatorChar);
        for (var d = dir; d != null && d.FullName.TrimEnd(Path.DirectorySeparatorChar).Length > trimmed.Length; d = d.Parent)
        {
            if (d.LinkTarget != null) return true;
        }
        return false;
    }

    private static (HttpListener, int) Listen()
    {
        // A free port is found by binding port 0; another process may take it before the listener
        // does, so a few attempts are made.
        for (var attempt = 0; ; attempt++)
        {
            int port;
            using (var probe = new TcpListener(IPAddress.Loopback, 0))
            {
                probe.Start();
                port = ((IPEndPoint)probe.LocalEndpoint).Port;
                probe.Stop();
            }
            var listener = new HttpListener { IgnoreWriteExceptions = true };
            listener.Prefixes.Add($"http://127.0.0.1:{port}/");
            try
            {
                listener.Start();
                return (listener, port);
            }
            catch (HttpListenerException)
            {
                listener.Close();
                if (attempt >= 5) throw;
            }
        }
    }

    private async Task AcceptLoop()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext ctx;
            try
            {
                ctx = await _listener.GetContextAsync().ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            Interlocked.Increment(ref _serving);
            _ = Task.Run(() => Serve(ctx));
        }
    }

    private void Serve(HttpListenerContext ctx)
    {
        var request = ctx.Request;
        var response = ctx.Response;
        var target = request.RawUrl ?? "";
        try
        {
            if (request.HttpMethod is not ("GET" or "HEAD"))
            {
                Answer(response, HttpStatusCode.MethodNotAllowed);
                return;
            }
            var file = Resolve(_root, target, out var status);
            if (file == null)
            {
                _log.Warning($"Channel SDK picture server: {request.HttpMethod} {Shorten(target)} refused ({(int)status}).");
                Answer(response, status);
                return;
            }
            var bytes = File.ReadAllBytes(file);
            response.StatusCode = 200;
            response.ContentType = PictureTypes[Path.GetExtension(file)];
            response.ContentLength64 = bytes.Length;
            if (request.HttpMethod == "GET") response.OutputStream.Write(bytes);
            response.Close();
        }
        catch (Exception ex) when (ex is IOException or HttpListenerException or UnauthorizedAccessException or ObjectDisposedException or InvalidOperationException)
        {
            _log.Warning($"Channel SDK picture server: {Shorten(target)} failed: {ex.Message}");
            try
            {
                response.Abort();
            }
            catch (ObjectDisposedException)
            {
                // Already gone with the connection.
            }
        }
        finally
        {
            Interlocked.Decrement(ref _serving);
        }
    }

    private static void Answer(HttpListenerResponse response, HttpStatusCode status)
    {
        response.StatusCode = (int)status;
        response.ContentLength64 = 0;
        response.Close();
    }

    private static string Shorten(string s) => s.Length <= 120 ? s : s[..120] + "…";

    /// <summary>Stops listening and waits for the accept loop and the requests in flight to end.</summary>
    public void Dispose()
    {
        try
        {
            _listener.Stop();
            _listener.Close();
        }
        catch (ObjectDisposedException)
        {
            // Closed already.
        }
        catch (HttpListenerException)
        {
            // Stop has already let go of the port; on Linux the managed listener's Close looks the
            // port up again and fails when another socket took it since. Nothing is left open.
        }
        try
        {
            _loop.Wait(TimeSpan.FromSeconds(2));
        }
        catch (AggregateException)
        {
            // The loop ends by the listener's closing exception.
        }
        // The closed listener makes their answers fail at once (each logs its warning).
        SpinWait.SpinUntil(() => Volatile.Read(ref _serving) == 0, TimeSpan.FromSeconds(2));
    }
}
