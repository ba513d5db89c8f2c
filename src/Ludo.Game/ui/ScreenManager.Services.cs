using System.Collections;
using System.Net;
using Ludo.Engine;
using Ludo.Game.Device;
using Ludo.Game.Services;

namespace Ludo.Game.UI;

// What the online services put on screen: the menu's advertisement, and the ad hooks.
public partial class ScreenManager
{
    /// <summary>Counts interstitial chances under "IntCount": every fourth call shows one.</summary>
    public void InterstialHandler()
    {
        var settings = Scene.Settings;
        var count = settings.GetInt("IntCount");
        if (count + 1 < 4) settings.SetInt("IntCount", count + 1);
        else
        {
            ShowInterstitial();
            settings.SetInt("IntCount", 0);
        }
    }

    /// <summary>Every resume: a reward earned while away is paid, and the menu's video button is set again.</summary>
    public void onAdClosed()
    {
        if (giveReward)
        {
            giveReward = false;
            onRewardedEvent(AdHelper.RewardAmount);
        }
        if (CurrentScreen == Screen.Menu) ToggleTitleAnimation(true);
    }

    public void onRewardedBoolEvent(int amt) => giveReward = true;

    protected override void OnPause(bool paused)
    {
        if (!paused) onAdClosed();
    }

    // A video that loads while the menu shows lights its button at once.
    private void OnRewardedVideoAvailability(bool loaded)
    {
        if (CurrentScreen == Screen.Menu && mainScreen.ActiveSelf) ToggleTitleAnimation(true);
    }

    /// <summary>The advertisement's picture widget and the holder that shows it.</summary>
    public Sprite? ingameAppPhotoURL;
    public SceneObject? ingameAdHolder;

    /// <summary>The house ads' screens, which keep the back key while an ad shows.</summary>
    public HouseAdScreens? houseAds;

    /// <summary>A short line over everything that fades by itself ("Copied", where a screenshot went).</summary>
    public Label? noticeLabel;

    public const float NoticeSeconds = 2.5f;

    public void ShowNotice(string text)
    {
        if (noticeLabel == null) return;
        noticeLabel.Text = text;
        noticeLabel.Owner.Parent!.SetActive(true);
        StopRoutine(nameof(HideNoticeLater));
        StartRoutine(nameof(HideNoticeLater), HideNoticeLater());
    }

    private IEnumerator HideNoticeLater()
    {
        yield return Wait.Seconds(NoticeSeconds);
        noticeLabel?.Owner.Parent!.SetActive(false);
    }

    /// <summary>Form-style escaping with every "+" made "%20", so a mail program shows spaces and a typed "+" stays escaped.</summary>
    public static string MyEscapeURL(string url) => WebUtility.UrlEncode(url).Replace("+", "%20");

    public void SendSupportMail()
    {
        _sound.ButtonClick();
        Scene.Platform.OpenUrl("mailto:" + MyEscapeURL(StoreLinks.SupportMail) + "?subject=" + MyEscapeURL("Vendrix Support") +
                               "&body=" + MyEscapeURL("Hi,\n Player name: " + _gameManager.Name));
    }

    public void OpenPrivacyPolicy()
    {
        _sound.ButtonClick();
        Scene.Platform.OpenUrl(StoreLinks.PrivacyPage);
    }

    public void OnSocialLike() => OpenWhenOnline(StoreLinks.SocialPage);

    public void RateOurApp() => OpenWhenOnline(StoreLinks.AppPageEnglish);

    public void MoreGames() => OpenWhenOnline(StoreLinks.DeveloperPage);

    // Without the internet the settings make way for the no-internet dialog, which returns to the menu.
    private void OpenWhenOnline(string url)
    {
        if (_gameManager._online.Reachability.IsReachable)
        {
            Scene.Platform.OpenUrl(url);
            return;
        }
        settingsScreen.SetActive(false);
        NoInternetFound();
    }

    /// <summary>The update screen's button: this app's store page.</summary>
    public void UpdateApp() => Scene.Platform.OpenUrl(StoreLinks.AppPage);

    /// <summary>Downloads the advertisement picture and shows it in the menu.</summary>
    public void LoadIngameAd(string url) => StartRoutine(nameof(LoadIngameAd), DownloadAd(url));

    private IEnumerator DownloadAd(string url)
    {
        var download = WebRequests.GetPicture(url);
        yield return Wait.Until(() => download.IsCompleted);
        var (picture, error) = download.Result;
        if (picture == null || ingameAppPhotoURL == null || ingameAdHolder == null)
        {
            Log.Warn("www : " + error);
            Log.Warn("Failed loading image");
            yield break;
        }
        ingameAppPhotoURL.Picture = picture;
        ingameAdHolder.SetActive(true);
        StartRoutine(nameof(AdBorderAnimation), AdBorderAnimation());
    }

    // The holder's border pulses to draw the eye.
    private IEnumerator AdBorderAnimation()
    {
        var border = ingameAdHolder!.FindChild("Border");
        if (border == null) yield break;
        var wait = Wait.Seconds(0.6f);
        while (true)
        {
            Scene.Tweens.Scale(border, new System.Numerics.Vector3(1.04f, 1.08f, 1), 0.6f);
            yield return wait;
            Scene.Tweens.Scale(border, System.Numerics.Vector3.One, 0.6f);
            yield return wait;
        }
    }
}
