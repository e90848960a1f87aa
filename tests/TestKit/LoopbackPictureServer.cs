using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Velna.TestKit;

/// <summary>
/// A raw HTTP server on the loopback interface for download tests: each path answers in its own
/// (mis)behaving way. It counts the connections it accepted and the ones still open.
/// </summary>
/// <remarks>
/// Paths: /png (a good 4x2 PNG), /jpeg (a good 8x8 JPEG), /404, /500, /silent (accepts, never
/// answers), /trickle (one byte a second), /huge (a 100 MB body, length declared), /huge-chunked
/// (100 MB without a length), /text (a web page), /truncated (half a PNG), /giant (a PNG header of
/// 60000x60000 pixels), /to-file (redirect to file:///etc/passwd), /to-ftp (redirect to ftp://),
/// /to-png (redirect to /png).
/// </remarks>
public sealed class LoopbackPictureServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly List<Task> _clients = new();
    private int _open, _accepted;

    /// <summary>Starts listening on a free loopback port.</summary>
    public LoopbackPictureServer()
    {
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = Task.Run(Accept);
    }

    /// <summary>The port listened on.</summary>
    public int Port { get; }

    /// <summary>The address of <paramref name="path"/> ("/png").</summary>
    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    /// <summary>Connections still open: answered ones close after their answer, /silent and /trickle ones stay until the client lets go.</summary>
    public int OpenConnections => Volatile.Read(ref _open);

    /// <summary>Connections accepted so far.</summary>
    public int Accepted => Volatile.Read(ref _accepted);

    /// <summary>A 4x2 PNG, opaque red.</summary>
    public static byte[] Png => Pictures.Png(4, 2);

    private async Task Accept()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception)
            {
                return;
            }
            Interlocked.Increment(ref _accepted);
            Interlocked.Increment(ref _open);
            lock (_clients) _clients.Add(Task.Run(() => Serve(client)));
        }
    }

    private async Task Serve(TcpClient client)
    {
        try
        {
            using (client)
            {
                var stream = client.GetStream();
                var path = await ReadRequestPath(stream);
                await Answer(stream, path ?? "");
            }
        }
        catch (Exception)
        {
            // The client went away or the server stops: either way the connection is over.
        }
        finally
        {
            Interlocked.Decrement(ref _open);
        }
    }

    private async Task<string?> ReadRequestPath(NetworkStream stream)
    {
        var sb = new StringBuilder();
        var buffer = new byte[1024];
        while (!sb.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
        {
            var n = await stream.ReadAsync(buffer, _stop.Token);
            if (n == 0) return null;
            sb.Append(Encoding.ASCII.GetString(buffer, 0, n));
        }
        var line = sb.ToString().Split("\r\n")[0].Split(' ');
        // The query only tells requests apart; the path picks the behaviour.
        return line.Length >= 2 ? line[1].Split('?')[0] : null;
    }

    private async Task Answer(NetworkStream s, string path)
    {
        var token = _stop.Token;
        switch (path)
        {
            case "/png":
                await Send(s, 200, "image/png", Png, token);
                break;
            case "/jpeg":
                await Send(s, 200, "image/jpeg", Pictures.Jpeg(8, 8), token);
                break;
            case "/404":
                await Send(s, 404, "text/plain", "not here"u8.ToArray(), token);
                break;
            case "/500":
                await Send(s, 500, "text/plain", "broken"u8.ToArray(), token);
                break;
            case "/silent":
                // Says nothing and holds the connection until the client hangs up.
                var buffer = new byte[256];
                while (await s.ReadAsync(buffer, token) > 0)
                {
                }
                break;
            case "/trickle":
                await Head(s, 200, "image/png", Png.Length, token);
                foreach (var b in Png)
                {
                    await s.WriteAsync(new[] { b }, token);
                    await Task.Delay(1000, token);
                }
                break;
            case "/huge":
            case "/huge-chunked":
                var declared = path == "/huge" ? 100L * 1024 * 1024 : -1;
                await Head(s, 200, "image/png", declared, token);
                var block = new byte[64 * 1024];
                Png.CopyTo(block, 0);
                for (long sent = 0; sent < 100L * 1024 * 1024; sent += block.Length) await s.WriteAsync(block, token);
                break;
            case "/text":
                await Send(s, 200, "text/html", "<html><body>not a picture</body></html>"u8.ToArray(), token);
                break;
            case "/truncated":
                var whole = Pictures.Png(64, 64);
                await Send(s, 200, "image/png", whole[..(whole.Length / 2)], token);
                break;
            case "/giant":
                await Send(s, 200, "image/png", Pictures.PngHeaderOnly(60000, 60000), token);
                break;
            case "/to-file":
                await Redirect(s, "file:///etc/passwd", token);
                break;
            case "/to-ftp":
                await Redirect(s, "ftp://127.0.0.1/picture.png", token);
                break;
            case "/to-png":
                await Redirect(s, "/png", token);
                break;
            default:
                await Send(s, 404, "text/plain", [], token);
                break;
        }
    }

    private static async Task Head(NetworkStream s, int status, string type, long length, CancellationToken token)
    {
        var head = $"HTTP/1.1 {status} X\r\nContent-Type: {type}\r\n" + (length >= 0 ? $"Content-Length: {length}\r\n" : "") + "Connection: close\r\n\r\n";
        await s.WriteAsync(Encoding.ASCII.GetBytes(head), token);
    }

    private static async Task Send(NetworkStream s, int status, string type, byte[] body, CancellationToken token)
    {
        await Head(s, status, type, body.Length, token);
        await s.WriteAsync(body, token);
    }

    private static async Task Redirect(NetworkStream s, string to, CancellationToken token) =>
        await s.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 302 Found\r\nLocation: {to}\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"), token);

    /// <summary>Stops the server and ends every connection.</summary>
    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        Task[] all;
        lock (_clients) all = _clients.ToArray();
        try
        {
            Task.WaitAll(all, TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
        }
        _stop.Dispose();
    }
}
