using Ludo.Engine;
using Ludo.Game.Player;

namespace Ludo.Game.Tests.Player;

/// <summary>A scene holding one started StatsManager over a store in its own temporary folder.</summary>
internal sealed class StatsFixture : IDisposable
{
    /// <param name="seed">Writes the store's contents before the scene starts.</param>
    /// <param name="expectedError">A fragment of an error the damaged contents are meant to log.</param>
    public StatsFixture(Action<SettingsStore>? seed = null, string? expectedError = null)
    {
        _expectedError = expectedError;
        Folder = Directory.CreateTempSubdirectory("ludo-stats-").FullName;
        var store = SettingsStore.Open(Folder);
        seed?.Invoke(store);
        Stats = Start(store);
    }

    private readonly string? _expectedError;

    public string Folder { get; }
    public StatsManager Stats { get; private set; }

    /// <summary>The store as a new process would open it.</summary>
    public SettingsStore Reopen() => SettingsStore.Open(Folder);

    /// <summary>A new scene over a freshly opened store, as after a restart.</summary>
    public StatsManager Restart() => Stats = Start(Reopen());

    private StatsManager Start(SettingsStore store)
    {
        StatsManager? stats = null;
        var scene = new Engine.Scene(s => stats = s.Create("M").AddComponent(new StatsManager()), settings: store);
        var host = new HeadlessHost(scene);
        if (_expectedError != null) host.ExpectError(_expectedError);
        host.Step();
        return stats!;
    }

    public void Dispose() => Directory.Delete(Folder, recursive: true);
}
