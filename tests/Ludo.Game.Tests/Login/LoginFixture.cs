using Ludo.Engine;
using Ludo.Game.Match;
using Ludo.Game.Scene;
using Ludo.Game.UI;
using Ludo.TestSupport;

namespace Ludo.Game.Tests.Login;

/// <summary>The real game scene over a stored-settings folder of its own, after its first frame.</summary>
internal sealed class LoginFixture : IDisposable
{
    public LoginFixture(Action<SettingsStore>? seed = null, string? serverUrl = null)
    {
        Folder = Directory.CreateTempSubdirectory("ludo-login-").FullName;
        seed?.Invoke(SettingsStore.Open(Folder));
        Game = new HeadlessGame(s => GameSceneBuilder.Build(s, new LaunchOptions { ServerUrl = serverUrl }), settingsFolder: Folder);
        Game.Step();
    }

    /// <summary>A returning guest with a played history.</summary>
    public static LoginFixture ReturningGuest(Action<SettingsStore>? change = null, string? serverUrl = null) => new(s =>
    {
        s.SetString("Login", "Guest");
        s.SetString("PlayerID", "old-id");
        s.SetString("PlayerName", "Ann");
        s.SetInt("PhotoID", 4);
        s.SetInt("Level", 1);
        s.SetInt("Wins", 5);
        s.SetInt("Loses", 3);
        s.SetInt("Exp", 4200);
        s.SetInt("Gold", 777);
        change?.Invoke(s);
    }, serverUrl);

    public string Folder { get; }
    public HeadlessGame Game { get; }
    public SettingsStore Settings => Game.Settings;

    // Looked up each time: a scene reload makes new managers.
    public ScreenManager Screens => Game.Scene.FindAll<ScreenManager>().Single();
    public GameManager Manager => Game.Scene.FindAll<GameManager>().Single();
    public ProfileSettingsHandler Editor => Screens.pSH;

    public bool Shows(string objectName) => Game.Find(objectName).ActiveInHierarchy;

    /// <summary>Replaces the name field's text by typing, as a player would.</summary>
    public void EnterName(string name)
    {
        Game.Click("NameField");
        for (var i = Editor.inputField.Text.Length; i > 0; i--) Game.Scene.Input.KeyDown(Key.Backspace);
        Game.Type(name);
    }

    /// <summary>Goes from the login screen into the editor, types a name and confirms.</summary>
    public void LogInAsGuest(string name)
    {
        Game.Click("GuestButton");
        EnterName(name);
        Game.Click("ProfileConfirm");
    }

    public void Dispose() => Directory.Delete(Folder, recursive: true);
}
