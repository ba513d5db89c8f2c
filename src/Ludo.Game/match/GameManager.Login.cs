using Ludo.Game.Player;

namespace Ludo.Game.Match;

// Login callbacks and profile editing.
public partial class GameManager
{
    /// <summary>The login screen's guest control: opens the profile editor.</summary>
    public void OnGuestLogin() => _screenManager.OnGuestLogin();

    /// <summary>The editor confirmed a guest profile: back to the menu, then store it.</summary>
    public void GuestSuccessfulCallback(string Name, int index, Guid id)
    {
        _screenManager.PostGuestLogin(index);
        OnFirstTimeLogin("Guest", id.ToString("D"), Name, index);
    }

    /// <summary>
    /// Stores the profile; a new account (not an edit) also gets the starting statistics.
    /// The menu header shows the result at once.
    /// </summary>
    public void OnFirstTimeLogin(string Mode, string ID, string name, int PhotoID)
    {
        var settings = Scene.Settings;
        settings.SetString(SettingsKeys.Login, Mode);
        settings.SetString(SettingsKeys.PlayerID, ID);
        settings.SetString(SettingsKeys.PlayerName, name);
        settings.SetInt(SettingsKeys.PhotoID, PhotoID);
        if (!isEditMode)
        {
            settings.SetInt(SettingsKeys.Level, 1);
            _stats.SetInitialStats();
            Level = 1;
        }
        LoginMode = Mode;
        Name = name;
        SocialID = ID;
        PhotoIDIndex = PhotoID;
        _screenManager.nameLabel.Text = name;
        _screenManager.levelLabel.Text = "Level " + Level;
        _screenManager.goldLabel.Text = StatsManager.FormatGold(_stats.gold);
    }

    /// <summary>The menu's profile control: the editor opens on the current picture and name.</summary>
    public void OnProfileEdit()
    {
        isEditMode = true;
        _screenManager.ToggleTitleAnimation(false);
        _screenManager.OnGuestLogin();
        if (existingProfile != null) existingProfile.SpriteName = _screenManager.profilePicture.SpriteName;
        if (existingName != null) existingName.Text = Name;
        _screenManager.pSH.OpenOnPicture(PhotoIDIndex);
    }
}
