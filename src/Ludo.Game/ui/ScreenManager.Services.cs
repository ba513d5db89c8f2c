using System.Collections;
using Ludo.Engine;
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

    /// <summary>The update screen's button: this app's store page.</summary>
    public void UpdateApp() => Scene.Platform.OpenUrl(Device.StoreLinks.AppPage);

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
