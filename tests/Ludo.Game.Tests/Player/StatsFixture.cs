using Ludo.Engine;
using Ludo.Game.Player;

namespace Ludo.Game.Tests.Player;

/// <summary>A scene holding one started StatsManager over a store in its own temporary folder.</summary>
internal sealed class StatsFixture : IDisposable
{
    public StatsFixture(Action<SettingsStore>? seed = null)
    {
        Folder = Directory.CreateTempSubdirectory("ludo-stats-").FullName;
        var store = SettingsStore.Open(Folder);
        seed?.Invoke(store);
        Stats = Start(store);
    }

    public string Folder { get; }
    public StatsManager Stats { get; private set; }

    /// <summary>The store as a new process would open it.</summary>
    public SettingsStore Reopen() => SettingsStore.Open(Folder);

    /// <summary>A new scene over a freshly opened store, as after a restart.</summary>
    public StatsManager Restart() => Stats = Start(Reopen());

    private static StatsManager Start(SettingsStore store)
    {
        StatsManager? stats = null;
        var scene = new Engine.Scene(s => stats = s.Create("M").AddComponent(new StatsManager()), settings: store);
        new HeadlessHost(scene).Step();
        return stats!;
    }

    public void Dispose() => Directory.Delete(Folder, recursive: true);
}
