using Ludo.Game.Device;
using Ludo.Game.Player;
using Ludo.Game.Services;

namespace Ludo.Game.Match;

// The online services seen from the match controller: the app-update check and the advertisement link.
public partial class GameManager
{
    /// <summary>This build's version; the studio server names the current one.</summary>
    public const string AppVersion = "1.0";

    public DatabaseManager? _database;
    public SocialManager? _social;

    /// <summary>The social-login entry: needs the internet, then does nothing more (there is no social network here).</summary>
    public void OnSocialLogin()
    {
        if (!_online.Reachability.IsReachable)
        {
            _screenManager.NoInternetFound();
            return;
        }
        _social?.OnSocialLoginResult();
    }

    /// <summary>Shows the update screen when the server's version is not exactly this build's.</summary>
    public void UpdateApp(string versionCode)
    {
        Scene.Settings.SetString(SettingsKeys.Version, AppVersion);
        if (Scene.Settings.GetString(SettingsKeys.Version) != versionCode) _screenManager.NotifyAppUpdate();
    }

    /// <summary>The menu's advertisement was tapped: opens its link.</summary>
    public void CrossAppAd()
    {
        if (_database != null) StoreLinks.OpenWebAddress(Scene.Platform, _database.adAppURL);
    }
}
