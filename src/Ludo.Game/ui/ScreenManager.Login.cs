namespace Ludo.Game.UI;

// The way into the profile editor, from the login screen and from the menu.
public partial class ScreenManager
{
    /// <summary>The profile editor; its avatars are the built-in pictures every screen shows.</summary>
    public ProfileSettingsHandler pSH = null!;

    /// <summary>Opens the profile editor at once, over nothing else.</summary>
    public void OnGuestLogin()
    {
        CurrentScreen = Screen.Profile;
        _sound.ButtonClick();
        mainScreen.SetActive(false);
        loginScreen.SetActive(false);
        profileScreen.SetActive(true);
    }
}
