using Ludo.Rooms.Contract;

namespace Ludo.Server.Tests.Support;

/// <summary>Sends numbered calls to the others at about 20 a second until stopped.</summary>
public sealed class CallStream(Player from)
{
    private volatile bool _stop;
    private int _sent;
    public int Sent => Volatile.Read(ref _sent);

    public Task RunAsync() => Task.Run(async () =>
    {
        while (!_stop)
        {
            Assert.True(from.Client.Send("n", RpcTarget.Others, _sent));
            Interlocked.Increment(ref _sent);
            await Task.Delay(50);
        }
    });

    public void Stop() => _stop = true;

    /// <summary>The numbers <paramref name="receiver"/> got from <paramref name="sender"/>, in arrival order.</summary>
    public static int[] From(Player receiver, Player sender) =>
        receiver.Calls.Where(c => c.SenderActor == sender.Actor).Select(c => (int)c.Args[0]).ToArray();
}
