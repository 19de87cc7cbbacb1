/*
 * Sends real requests over the loopback address and checks that each one ends in exactly one kind
 * of reply object, whether it worked or not. The callback only stores the reply; the test then
 * runs the host's frames until it is there, because replies are delivered by the main loop. Where
 * a server is needed it runs as a background task, which the test awaits at the end.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Tallowick.Engine.Core;
using Tallowick.Engine.Net;

namespace Tallowick.Engine.Tests;

public sealed class HttpTransportTests
{
    [Theory]
    [InlineData("ftp://127.0.0.1/file")]   // a scheme the client cannot speak
    [InlineData("not a url")]
    public void AFailureAlwaysReachesTheCallerOnTheMainLoop(string url)
    {
        using var host = new HeadlessHost();
        HttpResponse? reply = null;
        host.Http.Post(url, [1, 2, 3], "application/octet-stream", new Dictionary<string, string>(), r => reply = r);
        Assert.Null(reply); // never inside the call
        // Running frames is what delivers the reply, so simply waiting here would leave it null.
        Assert.True(host.RunUntil(() => reply is not null));
        Assert.True(reply!.IsNetworkError);
        Assert.False(string.IsNullOrEmpty(reply.Error));
    }

    [Fact]
    public async Task AConnectionDroppedHalfWayThroughTheReplyIsReportedAsAFailure()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        var server = Task.Run(async () =>
        {
            using var client = await listener.AcceptTcpClientAsync();
            var stream = client.GetStream();
            var buffer = new byte[4096];
            // The request is read first so that the client is already waiting for a reply when the
            // connection ends.
            _ = await stream.ReadAsync(buffer);
            // Promise 1000 bytes, send 5, hang up.
            await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 1000\r\n\r\nhello"));
            client.Client.Shutdown(SocketShutdown.Both);
        });

        using var host = new HeadlessHost();
        HttpResponse? reply = null;
        host.Http.Get($"http://127.0.0.1:{port}/x", r => reply = r);
        Assert.True(host.RunUntil(() => reply is not null));
        // A 200 status line did arrive, yet a body of 5 bytes out of 1000 must count as a network
        // error and not as a short success.
        Assert.True(reply!.IsNetworkError);
        // Awaiting the task brings out an exception thrown on the server side, and the limit keeps
        // a stuck server from hanging the test.
        await server.WaitAsync(TimeSpan.FromSeconds(5));
    }

    [Fact]
    public async Task AReplyArrivesWithItsStatusAndBody()
    {
        using var listener = new HttpListener();
        // HttpListener needs a definite port in its prefix, unlike TcpListener, which accepts 0.
        var port = FreePort();
        listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        listener.Start();
        var server = Task.Run(async () =>
        {
            var context = await listener.GetContextAsync();
            using var reader = new StreamReader(context.Request.InputStream);
            var body = await reader.ReadToEndAsync();
            // Echoing the body and the header lets one reply prove that both reached the server.
            var bytes = Encoding.UTF8.GetBytes("got " + body + " " + context.Request.Headers["X-Test"]);
            context.Response.StatusCode = 201;
            await context.Response.OutputStream.WriteAsync(bytes);
            context.Response.Close();
        });

        using var host = new HeadlessHost();
        HttpResponse? reply = null;
        host.Http.Post($"http://127.0.0.1:{port}/x.php", Encoding.UTF8.GetBytes("a=1"), "application/x-www-form-urlencoded",
            new Dictionary<string, string> { ["X-Test"] = "yes" }, r => reply = r);
        Assert.True(host.RunUntil(() => reply is not null));
        Assert.Equal(201, reply!.StatusCode);
        Assert.Equal("got a=1 yes", reply.Text);
        await server.WaitAsync(TimeSpan.FromSeconds(5));
    }

    /// <summary>
    /// Binds to port 0, reads the number the system chose, and releases it on return so that the
    /// caller can listen there.
    /// </summary>
    private static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }
}
