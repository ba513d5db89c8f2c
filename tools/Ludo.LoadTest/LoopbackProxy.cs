using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Ludo.LoadTest;

/// <summary>
/// TCP relay on 127.0.0.1 between clients and the server, so a test or the load tool can break the transport
/// the way a flaky network does: <see cref="Cut"/> resets every live connection and every new one until
/// <see cref="Restore"/>; <see cref="Stall"/> stops relaying (sockets stay open, bytes pile up) until
/// <see cref="Resume"/>; <see cref="Sever"/> resets what is live and lets clients straight back in.
/// </summary>
public sealed class LoopbackProxy : IAsyncDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private volatile IPEndPoint _target;
    private readonly ConcurrentDictionary<Socket, Socket> _live = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _accepting;
    private volatile TaskCompletionSource _flowing = Open();
    private volatile bool _refusing;
    private volatile Tuple<byte[], TaskCompletionSource>? _watch;
    private int _accepted;

    /// <summary>Relays to the host and port of <paramref name="serverUrl"/>, which must be a loopback address.</summary>
    public LoopbackProxy(string serverUrl)
    {
        _target = LoopbackEndPoint(serverUrl);
        _listener.Start(1024);
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _accepting = AcceptAsync();
    }

    public int Port { get; }

    /// <summary>Connections accepted so far (reconnects show up here).</summary>
    public int Accepted => Volatile.Read(ref _accepted);

    /// <summary>The same URL, through the proxy.</summary>
    public string Through(string url) => new UriBuilder(url) { Port = Port }.Uri.ToString().TrimEnd('/');

    /// <summary>New connections go to another loopback server from now on (a node that takes over from another);
    /// live ones stay where they are.</summary>
    public void Retarget(string serverUrl) => _target = LoopbackEndPoint(serverUrl);

    private static IPEndPoint LoopbackEndPoint(string serverUrl)
    {
        var uri = new Uri(serverUrl);
        var address = IPAddress.Parse(uri.Host);
        if (!IPAddress.IsLoopback(address)) throw new ArgumentException("the proxy only relays to loopback addresses", nameof(serverUrl));
        return new IPEndPoint(address, uri.Port);
    }

    /// <summary>Resets every live connection; new ones are let through.</summary>
    public void Sever()
    {
        foreach (var (a, b) in _live)
        {
            Reset(a);
            Reset(b);
        }
        _live.Clear();
    }

    /// <summary>Resets every live connection and every new one until <see cref="Restore"/>.</summary>
    public void Cut()
    {
        _refusing = true;
        Sever();
    }

    /// <summary>Ends a <see cref="Cut"/>.</summary>
    public void Restore() => _refusing = false;

    /// <summary>Resets everything from now on, for good.</summary>
    public void Refuse() => Cut();

    /// <summary>Holds every byte in both directions; connections stay open.</summary>
    public void Stall()
    {
        if (_flowing.Task.IsCompleted) _flowing = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    /// <summary>Ends once a read from a client holds <paramref name="bytes"/> (during a <see cref="Stall"/>, what the
    /// proxy then holds); one watch at a time.</summary>
    public Task Sees(byte[] bytes)
    {
        var seen = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _watch = Tuple.Create(bytes, seen);
        return seen.Task;
    }

    /// <summary>Lets the held bytes go, all at once.</summary>
    public void Resume() => _flowing.TrySetResult();

    private static TaskCompletionSource Open()
    {
        var open = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        open.SetResult();
        return open;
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
        await Task.WhenAny(PumpAsync(client, upstream, fromClient: true), PumpAsync(upstream, client, fromClient: false));
        _live.TryRemove(client, out _);
        Reset(client);
        Reset(upstream);
    }

    private async Task PumpAsync(Socket from, Socket to, bool fromClient)
    {
        var buffer = new byte[16 * 1024];
        try
        {
            int n;
            while ((n = await from.ReceiveAsync(buffer)) > 0)
            {
                if (fromClient && _watch is { } watch && buffer.AsSpan(0, n).IndexOf(watch.Item1) >= 0) watch.Item2.TrySetResult();
                await _flowing.Task;
                await to.SendAsync(buffer.AsMemory(0, n));
            }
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
        Resume();
        Sever();
        await _accepting;
    }
}
