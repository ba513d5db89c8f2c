/*
 * Starts a server process with a Redis address where nothing listens, and checks that it ends with
 * exit code 1 and a readable message on its error output.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Ludo.Server;

namespace Ludo.Server.Tests.Cluster;

public class NodeStartTests
{
    [Fact]
    public async Task A_node_whose_Redis_does_not_answer_says_so_and_exits_instead_of_crashing()
    {
        int closedPort;
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            // Port 0 lets the system pick a free port. Leaving the block closes the listener, so
            // nothing answers there afterwards.
            probe.Start();
            closedPort = ((IPEndPoint)probe.LocalEndpoint).Port;
        }
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[]
                 {
                     typeof(RoomServer).Assembly.Location, "--port", "0", "--redis", $"127.0.0.1:{closedPort}",
                     "--data-dir", Directory.CreateTempSubdirectory("ludo-node-").FullName,
                 })
            start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        // Both streams are read while the process runs; a full pipe would block it and it would
        // not exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        // A node that hangs fails the test by cancellation after 90 seconds.
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(90));
        await process.WaitForExitAsync(limit.Token);
        await output;

        Assert.Equal(1, process.ExitCode);
        Assert.Contains($"The server could not start: no Redis answered at 127.0.0.1:{closedPort}", await errors);
    }
}
