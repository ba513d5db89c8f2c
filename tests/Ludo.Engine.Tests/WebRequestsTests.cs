/*
 * Checks WebRequests against real sockets on loopback: one port that refuses connections, and one
 * listener that answers with a hand-written HTTP reply. Both bind to port 0, so the system picks a
 * free port and the URL is built from the one it chose.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Ludo.Engine;

namespace Ludo.Engine.Tests;

public class WebRequestsTests
{
    // A port on loopback that nothing listens on: bound, never listened, so the kernel refuses.
    private static (Socket Holder, int Port) RefusingPort()
    {
        // The caller owns the socket and must keep it open while it uses the port; once closed,
        // another program could take the port and answer.
        var holder = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        holder.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return (holder, ((IPEndPoint)holder.LocalEndPoint!).Port);
    }

    [Fact]
    public async Task A_refused_server_fails_every_kind_of_request_as_the_client_words_it()
    {
        var (holder, port) = RefusingPort();
        using var _ = holder;
        var url = $"http://127.0.0.1:{port}/x";
        Assert.Equal("", await WebRequests.GetText(url));
        Assert.False(await WebRequests.Answers(url));
        var (picture, error) = await WebRequests.GetPicture(url);
        Assert.Null(picture);
        Assert.EndsWith($"(127.0.0.1:{port})", error);
        // There is no result to compare: the test passes here if the refused post does not throw.
        await WebRequests.PostForm(url, [new("a", "b")]);
    }

    [Fact]
    public async Task A_listening_server_gets_the_request_over_http()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        var serving = Task.Run(async () =>
        {
            // The first connection may be the check that the server is there, closed unused.
            while (true)
            {
                using var client = await listener.AcceptTcpClientAsync();
                var stream = client.GetStream();
                var buffer = new byte[4096];
                // A read of zero bytes means the peer closed without sending a request, so the
                // loop accepts the next connection.
                if (await stream.ReadAsync(buffer) == 0) continue;
                await stream.WriteAsync("HTTP/1.1 200 OK\r\nContent-Length: 5\r\nConnection: close\r\n\r\nhello"u8.ToArray());
                // The request line is handed back through the task, so the test can check method
                // and path after the reply has arrived.
                return Encoding.ASCII.GetString(buffer).Split("\r\n")[0];
            }
        });
        Assert.Equal("hello", await WebRequests.GetText($"http://127.0.0.1:{port}/text"));
        Assert.Equal("GET /text HTTP/1.1", await serving);
    }
}
