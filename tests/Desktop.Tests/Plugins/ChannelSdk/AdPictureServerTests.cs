/*
 * Checks the picture server at two levels: as a function from a request path to a file, called
 * directly, and as a running server reached over HTTP on the loopback address. The first level
 * needs no connection, so many odd paths can be tried there; the second confirms that the answers
 * on the wire agree. xUnit makes a new instance of the class for each test case, so each has its
 * own server, started in the constructor and stopped in Dispose. Where the exact bytes of a
 * request matter, it is written by hand to a socket.
 */
using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using System.Text;
using Velna.Desktop.Plugins.ChannelSdk;

namespace Velna.Desktop.Tests.Plugins.ChannelSdk;

/// <summary>The picture server: what it serves, what it refuses, and where it listens.</summary>
public sealed class AdPictureServerTests : IDisposable
{
    private static readonly string AdsRoot = Path.Combine(ChannelSdkFixture.ContentRoot, "ads");
    private readonly MemoryLogSink _log = new();
    private readonly AdPictureServer _server;

    public AdPictureServerTests() => _server = new AdPictureServer(AdsRoot, new Log(_log));

    public void Dispose() => _server.Dispose();

    /// <summary>
    /// The rows fall into three groups. A good path is served: its query is ignored and one level
    /// of percent-encoding is undone, so %2d finds the name with a hyphen. A well-formed path with
    /// no picture to give is 404, even where the file exists, as native.json does. Anything
    /// malformed or pointing elsewhere is 400, including /../ads/native-big.png, which would lead
    /// back into the folder.
    /// </summary>
    [Theory]
    [InlineData("/native-big.png", HttpStatusCode.OK)]
    [InlineData("/native-big.png?v=../../x", HttpStatusCode.OK)]
    [InlineData("/native%2dbig.png", HttpStatusCode.OK)]
    [InlineData("/missing.png", HttpStatusCode.NotFound)]
    [InlineData("/native.json", HttpStatusCode.NotFound)]
    [InlineData("/", HttpStatusCode.BadRequest)]
    [InlineData("", HttpStatusCode.BadRequest)]
    [InlineData("native-big.png", HttpStatusCode.BadRequest)]
    [InlineData("http://127.0.0.1/native-big.png", HttpStatusCode.BadRequest)]
    [InlineData("//etc/passwd", HttpStatusCode.BadRequest)]
    [InlineData("/../channel/test-channel.json", HttpStatusCode.BadRequest)]
    [InlineData("/../ads/native-big.png", HttpStatusCode.BadRequest)]
    [InlineData("/./native-big.png", HttpStatusCode.BadRequest)]
    [InlineData("/..%2fchannel%2ftest-channel.json", HttpStatusCode.BadRequest)]
    [InlineData("/..%2Fscenes%2Fbuild.json", HttpStatusCode.BadRequest)]
    [InlineData("/%2e%2e/channel/x.png", HttpStatusCode.BadRequest)]
    [InlineData("/%2E%2E%2F%2E%2E%2Fetc%2Fpasswd", HttpStatusCode.BadRequest)]
    [InlineData("/%252e%252e%252fx.png", HttpStatusCode.BadRequest)]
    [InlineData("/..\\channel\\x.png", HttpStatusCode.BadRequest)]
    [InlineData("/..%5cchannel%5cx.png", HttpStatusCode.BadRequest)]
    [InlineData("/%2fetc%2fpasswd", HttpStatusCode.BadRequest)]
    [InlineData("/C:/Windows/x.png", HttpStatusCode.BadRequest)]
    [InlineData("/native-big.png%00.json", HttpStatusCode.BadRequest)]
    [InlineData("/a//native-big.png", HttpStatusCode.BadRequest)]
    [InlineData("/%zz.png", HttpStatusCode.BadRequest)]
    public void Request_paths_resolve_only_to_pictures_inside_the_folder(string target, HttpStatusCode expected)
    {
        var file = AdPictureServer.Resolve(AdsRoot, target, out var status);
        Assert.Equal(expected, status);
        // The separator at the end of the prefix matters: without it a neighbouring folder such as
        // "ads2" would also count as inside "ads".
        if (expected == HttpStatusCode.OK) Assert.StartsWith(Path.GetFullPath(AdsRoot) + Path.DirectorySeparatorChar, file);
        else Assert.Null(file);
    }

    [Fact]
    public void A_link_inside_the_folder_to_a_file_outside_is_not_served()
    {
        var root = Directory.CreateTempSubdirectory("velna-ads-").FullName;
        var outside = Directory.CreateTempSubdirectory("velna-outside-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(outside, "secret.png"), "secret");
            File.CreateSymbolicLink(Path.Combine(root, "link.png"), Path.Combine(outside, "secret.png"));
            // Here the link is a folder on the way and the last part of the path is an ordinary
            // file, so looking at the requested file alone would not reveal that it lies outside.
            Directory.CreateSymbolicLink(Path.Combine(root, "dir"), outside);
            Assert.Null(AdPictureServer.Resolve(root, "/link.png", out var s1));
            Assert.Null(AdPictureServer.Resolve(root, "/dir/secret.png", out var s2));
            // Both paths are well formed as text, so the answer is 404 and not 400: only the disk
            // shows where they lead.
            Assert.Equal((HttpStatusCode.NotFound, HttpStatusCode.NotFound), (s1, s2));
        }
        finally
        {
            // The recursive delete removes the links themselves and does not follow them, so the
            // outside folder is still there for the next line.
            Directory.Delete(root, true);
            Directory.Delete(outside, true);
        }
    }

    [Fact]
    public async Task A_picture_is_served_with_its_bytes_and_type()
    {
        using var http = new HttpClient();
        using var response = await http.GetAsync(_server.BaseUrl + "/native-big.png");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("image/png", response.Content.Headers.ContentType?.MediaType);
        Assert.Equal(File.ReadAllBytes(Path.Combine(AdsRoot, "native-big.png")), await response.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// These are sent through a plain socket because HttpClient would tidy the address first:
    /// /../channel/x becomes /channel/x before it leaves the client, and the server would never see
    /// the dots.
    /// </summary>
    [Theory]
    [InlineData("GET /../channel/test-channel.json HTTP/1.1")]
    [InlineData("GET /..%2fchannel%2ftest-channel.json HTTP/1.1")]
    [InlineData("GET /..%2f..%2f..%2f..%2f..%2fetc%2fpasswd HTTP/1.1")]
    [InlineData("GET /%2e%2e/channel/test-channel.json HTTP/1.1")]
    [InlineData("GET /native.json HTTP/1.1")]
    [InlineData("POST /native-big.png HTTP/1.1")]
    public async Task Raw_requests_for_anything_outside_the_pictures_are_refused_over_the_wire(string requestLine)
    {
        // The Host header is the server's own, so a refusal can only come from the request line.
        var (status, body) = await RawRequest(IPAddress.Loopback, _server.Port, requestLine, "127.0.0.1:" + _server.Port);
        Assert.InRange(status, 400, 405);
        // The body is searched as well as the status, so a file's content sent along with an error
        // status would still fail the test.
        Assert.DoesNotContain("channelName", body);
        Assert.DoesNotContain("root:", body);
    }

    [Fact]
    public async Task A_request_naming_another_host_is_refused()
    {
        // The same request line with the server's own host is answered 200 in the next test, so
        // the Host header alone makes the difference here.
        var (status, _) = await RawRequest(IPAddress.Loopback, _server.Port, "GET /native-big.png HTTP/1.1", "evil.example:" + _server.Port);
        Assert.NotEqual(200, status);
    }

    [Fact]
    public async Task It_listens_on_the_loopback_address_only()
    {
        Assert.StartsWith("http://127.0.0.1:", _server.BaseUrl);
        // A successful answer comes first, so that the failed connections below mean "not bound
        // there" and not "not running".
        var (status, _) = await RawRequest(IPAddress.Loopback, _server.Port, "GET /native-big.png HTTP/1.1", "127.0.0.1:" + _server.Port);
        Assert.Equal(200, status);

        // On Linux every 127.x.y.z address reaches the machine itself: a server bound to every
        // address answers on 127.0.0.2, one bound to 127.0.0.1 alone does not. This holds also on a
        // machine with no other interface up, where the loop below has nothing to try.
        if (OperatingSystem.IsLinux())
        {
            using var client = new TcpClient(AddressFamily.InterNetwork);
            // The outcome is kept as a value: null if the connection opened, a SocketException if
            // it was refused, a TimeoutException after three silent seconds. Only the
            // SocketException passes.
            var error = await Record.ExceptionAsync(() => client.ConnectAsync(IPAddress.Parse("127.0.0.2"), _server.Port).WaitAsync(TimeSpan.FromSeconds(3)));
            Assert.True(error is SocketException, "the server answered on 127.0.0.2, so it is not bound to 127.0.0.1 alone");
        }

        var others = NetworkInterface.GetAllNetworkInterfaces()
            .Where(n => n.OperationalStatus == OperationalStatus.Up)
            .SelectMany(n => n.GetIPProperties().UnicastAddresses)
            .Select(a => a.Address)
            .Where(a => !IPAddress.IsLoopback(a) && a.AddressFamily is AddressFamily.InterNetwork or AddressFamily.InterNetworkV6 && !a.IsIPv6LinkLocal)
            .ToList();
        foreach (var address in others)
        {
            // The socket is made for the family of the address, since an IPv4 socket cannot
            // connect to an IPv6 address.
            using var client = new TcpClient(address.AddressFamily);
            var error = await Record.ExceptionAsync(() => client.ConnectAsync(address, _server.Port).WaitAsync(TimeSpan.FromSeconds(3)));
            Assert.True(error is SocketException, $"the server answered on {address}");
        }
    }

    /// <summary>
    /// Sends one request exactly as given and returns the status code and body of the answer.
    /// "Connection: close" is needed because the answer is read until the server closes the
    /// connection; if that takes over ten seconds, the read ends in a TimeoutException.
    /// </summary>
    private static async Task<(int Status, string Body)> RawRequest(IPAddress address, int port, string requestLine, string host)
    {
        using var client = new TcpClient();
        await client.ConnectAsync(address, port);
        using var stream = client.GetStream();
        var bytes = Encoding.ASCII.GetBytes($"{requestLine}\r\nHost: {host}\r\nConnection: close\r\nContent-Length: 0\r\n\r\n");
        await stream.WriteAsync(bytes);
        using var reader = new StreamReader(stream, Encoding.UTF8);
        var text = await reader.ReadToEndAsync().WaitAsync(TimeSpan.FromSeconds(10));
        var firstLine = text.Split("\r\n")[0];
        // "HTTP/1.1 404 Not Found" split at the spaces gives 404 as its second part. A connection
        // closed without a status line throws here and fails the test.
        var status = int.Parse(firstLine.Split(' ')[1]);
        // The body starts after the blank line, whose four characters are skipped; without a blank
        // line it is empty.
        var body = text.Contains("\r\n\r\n") ? text[(text.IndexOf("\r\n\r\n", StringComparison.Ordinal) + 4)..] : "";
        return (status, body);
    }
}
