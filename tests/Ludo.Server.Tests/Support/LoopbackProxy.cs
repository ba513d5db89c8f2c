using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Ludo.Server.Tests.Support;

/// <summary>
/// TCP relay on 127.0.0.1 between clients and the server, so a test can break the transport the way a flaky
/// network does: <see cref="Sever"/> resets every live connection (clients may reconnect), <see cref="Refuse"/>
/// also resets every later one (the client is gone for good).
/// </summary>
public sealed class LoopbackProxy : IAsyncDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly IPEndPoint _target;
    private readonly ConcurrentDictionary<Socket, Socket> _live = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _accepting;
    private volatile bool _refusing;
    private int _accepted;

    public LoopbackProxy(string serverUrl)
    {
        var uri = new Uri(serverUrl);
        _target = new IPEndPoint(IPAddress.Parse(uri.Host), uri.Port);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _accepting = AcceptAsync();
    }

    public int Port { get; }

    /// <summary>Connections accepted so far (reconnects show up here).</summary>
    public int Accepted => Volatile.Read(ref _accepted);

    /// <summary>The same URL, through the proxy.</summary>
    public string Through(string url) => new UriBuilder(url) { Port = Port }.Uri.ToString().TrimEnd('/');

    public void Sever()
    {
        foreach (var (a, b) in _live)
        {
            Reset(a);
            Reset(b);
        }
        _live.Clear();
    }

    public void Refuse()
    {
        _refusing = true;
        Sever();
    }

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            Socket client;
            try
            {
                client = await _listener.AcceptSocketAsync(_stop.Token);
            }
            catch (Exception)
            {
                return;
            }
            Interlocked.Increment(ref _accepted);
            if (_refusing)
            {
                Reset(client);
                continue;
            }
            _ = RelayAsync(client);
        }
    }

    private async Task RelayAsync(Socket client)
    {
        var upstream = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        client.NoDelay = true;
        try
        {
            await upstream.ConnectAsync(_target);
        }
        catch (Exception)
        {
            Reset(client);
            Reset(upstream);
            return;
        }
        _live[client] = upstream;
        await Task.WhenAny(PumpAsync(client, upstream), PumpAsync(upstream, client));
        _live.TryRemove(client, out _);
        Reset(client);
        Reset(upstream);
    }

    private static async Task PumpAsync(Socket from, Socket to)
    {
        var buffer = new byte[16 * 1024];
        try
        {
            int n;
            while ((n = await from.ReceiveAsync(buffer)) > 0)
                await to.SendAsync(buffer.AsMemory(0, n));
        }
        catch (Exception)
        {
            // A reset socket ends the relay; that is the point.
        }
    }

    private static void Reset(Socket s)
    {
        try
        {
            s.LingerState = new LingerOption(true, 0);
            s.Close();
        }
        catch (Exception)
        {
        }
    }

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        _listener.Stop();
        Sever();
        await _accepting;
    }
}
