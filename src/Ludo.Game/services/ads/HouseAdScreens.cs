using System.Collections;
using System.Globalization;
using Ludo.Engine;
using Ludo.Game.Device;

namespace Ludo.Game.Services;

/// <summary>
/// Shows the house ads in the current scene: an interstitial card whose close button comes after a few
/// seconds, a rewarded "video" card that counts down and pays only when it has run to its end, and a
/// banner strip at the bottom of the menu.
/// </summary>
public class HouseAdScreens : Behaviour
{
    public const float InterstitialCloseAfter = 3f;
    public const float RewardedLength = 5f;

    public SceneObject interstitialCard = null!;
    public Sprite interstitialPicture = null!;
    public SceneObject interstitialClose = null!;
    public Label interstitialCountdown = null!;

    public SceneObject rewardedCard = null!;
    public Sprite rewardedPicture = null!;
    public Label rewardedCountdown = null!;
    public Sprite rewardedProgress = null!;

    public SceneObject bannerStrip = null!;
    public Sprite bannerPicture = null!;

    public HouseAds house = null!;

    private HouseAd? _shown;
    private Action<ShowResult>? _interstitialResult;
    private Action? _rewardedEarned;

    /// <summary>The network whose banner is up, or null.</summary>
    public object? BannerOwner { get; private set; }

    private HouseAd? _banner;

    public bool IsShowingAd => interstitialCard.ActiveSelf || rewardedCard.ActiveSelf;

    protected override void Start()
    {
        if (house.Display == this && house.ShowingInterstitial is var (ad, done)) ShowInterstitial(ad, done);
    }

    public void ShowInterstitial(HouseAd ad, Action<ShowResult>? onResult)
    {
        if (IsShowingAd)
        {
            onResult?.Invoke(ShowResult.Failed);
            return;
        }
        _shown = ad;
        _interstitialResult = onResult;
        house.ShowingInterstitial = (ad, onResult);
        interstitialPicture.Picture = ad.Picture;
        interstitialCard.SetActive(true);
        StartRoutine(nameof(InterstitialTimer), InterstitialTimer());
    }

    private IEnumerator InterstitialTimer()
    {
        interstitialClose.SetActive(false);
        var second = Wait.Seconds(1);
        for (var left = (int)InterstitialCloseAfter; left > 0; left--)
        {
            interstitialCountdown.Text = "Close in " + left.ToString(CultureInfo.InvariantCulture);
            yield return second;
        }
        interstitialCountdown.Text = "";
        interstitialClose.SetActive(true);
    }

    /// <summary>The interstitial's close button, there once its seconds have passed.</summary>
    public void CloseInterstitial()
    {
        interstitialCard.SetActive(false);
        house.ShowingInterstitial = null;
        var result = _interstitialResult;
        _interstitialResult = null;
        result?.Invoke(ShowResult.Finished);
    }

    public void ShowRewarded(HouseAd ad, Action onEarned)
    {
        if (IsShowingAd) return;
        _shown = ad;
        _rewardedEarned = onEarned;
        rewardedPicture.Picture = ad.Picture;
        rewardedCard.SetActive(true);
        StartRoutine(nameof(RewardedTimer), RewardedTimer());
    }

    private IEnumerator RewardedTimer()
    {
        var start = Time.Time;
        while (Time.Time - start < RewardedLength)
        {
            var elapsed = (float)(Time.Time - start);
            rewardedProgress.FillAmount = elapsed / RewardedLength;
            rewardedCountdown.Text = "Reward in " + ((int)MathF.Ceiling(RewardedLength - elapsed)).ToString(CultureInfo.InvariantCulture);
            yield return null;
        }
        rewardedProgress.FillAmount = 1;
        rewardedCard.SetActive(false);
        var earned = _rewardedEarned;
        _rewardedEarned = null;
        earned?.Invoke();
    }

    /// <summary>Closing the video before its end forfeits the reward.</summary>
    public void SkipRewarded()
    {
        StopRoutine(nameof(RewardedTimer));
        _rewardedEarned = null;
        rewardedCard.SetActive(false);
        Log.Info("The rewarded video was closed before its end; no reward.");
    }

    /// <summary>The learn-more button or a tap on the banner: the advertisement's link.</summary>
    public void OpenInterstitialLink() => OpenLink(_shown);

    public void OpenBannerLink() => OpenLink(_banner);

    private void OpenLink(HouseAd? ad)
    {
        if (ad != null) StoreLinks.OpenWebAddress(Scene.Platform, ad.Link);
    }

    public void ShowBanner(HouseAd ad, object owner)
    {
        _banner = ad;
        BannerOwner = owner;
        bannerPicture.Picture = ad.Picture;
        bannerStrip.SetActive(true);
    }

    public void HideBanner(object owner)
    {
        if (BannerOwner != owner) return;
        BannerOwner = null;
        bannerStrip.SetActive(false);
    }
}
