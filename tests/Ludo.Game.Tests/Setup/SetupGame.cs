using Ludo.Game.Core;
using Ludo.Game.Match;
using Ludo.Game.Scene;
using Ludo.Game.UI;
using Ludo.TestSupport;

namespace Ludo.Game.Tests.Setup;

/// <summary>The real game on its menu, with a stored guest login and the given gold.</summary>
internal sealed class SetupGame : IDisposable
{
    // Accepts connections and never answers: a connect to it neither succeeds nor fails during a test.
    private readonly System.Net.Sockets.TcpListener? _silentServer;

    /// <param name="serverUrl">Our server; empty keeps the game offline.</param>
    /// <param name="silentServer">Point the game at a loopback server that never answers.</param>
    /// <param name="autoplay">The computer plays the user's colour too.</param>
    public SetupGame(int gold = 10000, bool reachable = false, string serverUrl = "", bool silentServer = false, bool autoplay = false)
    {
        if (silentServer)
        {
            _silentServer = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
            _silentServer.Start();
            serverUrl = "http://127.0.0.1:" + ((System.Net.IPEndPoint)_silentServer.LocalEndpoint).Port;
        }
        ScreenManager.ShowedRateUsAlready = true;
        G = new HeadlessGame(s => GameSceneBuilder.Build(s, new LaunchOptions { Autoplay = autoplay }));
        G.Settings.SetString("Login", "Guest");
        G.Settings.SetString("PlayerName", "Ann");
        G.Settings.SetString("PlayerID", "id-1");
        G.Settings.SetInt("PhotoID", 2);
        G.Settings.SetInt("Exp", 3000);
        G.Settings.SetInt("Gold", gold);
        G.Settings.SetString("PlayDate", DateTime.Now.ToString("O"));
        G.Step();
        Game._online.Reachability.Reachable = reachable;
        Game._online.Reachability.ServerUrl = serverUrl;
    }

    public HeadlessGame G { get; }
    public ScreenManager Screens => G.Scene.FindAll<ScreenManager>().Single();
    public GameManager Game => G.Scene.FindAll<GameManager>().Single();
    public BoardManager Board => G.Scene.FindAll<BoardManager>().Single();

    /// <summary>Runs until no screen animation is left.</summary>
    public void Settle()
    {
        // A leave and an enter in one call run one after the other, with a poll between them.
        G.RunFor(0.7);
        G.RunUntil(() => !Screens.isScaling, 5);
    }

    /// <summary>Presses backspace in the focused field.</summary>
    public void Erase(int count)
    {
        for (var i = 0; i < count; i++)
        {
            G.Scene.Input.KeyDown(Engine.Key.Backspace);
            G.Step();
        }
    }

    public void Click(string name)
    {
        G.Click(name);
        Settle();
    }

    /// <summary>Colours not marked finished, as letters in turn order ("BRGY").</summary>
    public string ColoursInPlay() =>
        string.Concat(Enumerable.Range(0, 4).Where(c => !Game.HasFinished((GameRules.Team)c)).Select(c => "BRGY"[c]));

    public string PanelsShown(ProfileHandler profile) =>
        string.Concat(Enumerable.Range(0, 4).Where(c => profile.playerProfileObjects[c].ActiveSelf).Select(c => "BRGY"[c]));

    public void Dispose()
    {
        _silentServer?.Stop();
        G.Dispose();
    }
}
