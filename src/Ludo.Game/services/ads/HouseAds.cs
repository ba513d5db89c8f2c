using System.Runtime.CompilerServices;
using Ludo.Engine;

namespace Ludo.Game.Services;

/// <summary>An advertisement of the studio's own: its picture and where a tap leads.</summary>
public sealed record HouseAd(Picture Picture, string Link);

/// <summary>
/// The desktop's ad source: the studio server's advertisement, fetched once and kept, shown by the
/// current scene's <see cref="HouseAdScreens"/>. Both house networks draw on it.
/// </summary>
public sealed class HouseAds
{
    private Task<HouseAd?>? _fetch;
    private string _fetchedFrom = "";
    private DateTime _fetchStarted;

    /// <summary>A failed fetch is tried again only after this long, so a placement polled twice a second
    /// does not become a request twice a second.</summary>
    public static readonly TimeSpan RetryAfter = TimeSpan.FromSeconds(10);

    private static readonly ConditionalWeakTable<Engine.Scene, HouseAds> PerScene = new();

    /// <summary>The scene's source, beside its <see cref="AdHelper"/>; it outlives the scene's reloads.</summary>
    public static HouseAds For(Engine.Scene scene) => PerScene.GetValue(scene, _ => new HouseAds());


    /// <summary>Base address of the studio server.</summary>
    public string ServerUrl { get; set; } = "";

    /// <summary>The current scene's ad screens; replaced at every scene load.</summary>
    public HouseAdScreens? Display { get; set; }

    /// <summary>An interstitial on screen. A network's ad outlives a scene reload (one is often shown right
    /// before the reload back to the menu), so the next scene's screens show it on.</summary>
    public (HouseAd Ad, Action<ShowResult>? Done)? ShowingInterstitial { get; set; }

    /// <summary>Hands the advertisement (null when there is none) to an action on the main thread.</summary>
    public void Fetch(Action<HouseAd?> then)
    {
        var now = DateTime.UtcNow;
        if (_fetch == null || _fetchedFrom != ServerUrl || (_fetch.IsCompleted && _fetch.Result == null && now - _fetchStarted > RetryAfter))
        {
            _fetchedFrom = ServerUrl;
            _fetchStarted = now;
            _fetch = Download(ServerUrl);
        }
        var fetch = _fetch;
        if (fetch.IsCompleted)
        {
            then(fetch.Result);
            return;
        }
        fetch.ContinueWith(t => Display?.Scene.Dispatcher.Post(() => then(t.Result)), TaskScheduler.Default);
    }

    private static async Task<HouseAd?> Download(string serverUrl)
    {
        if (serverUrl.Length == 0) return null;
        var reply = await WebRequests.GetText(serverUrl + DatabaseManager.UpdateScript + "?command=GetAdvertisement").ConfigureAwait(false);
        if (DatabaseManager.ParseAdvertisement(reply) is not var (photo, link)) return null;
        var (picture, error) = await WebRequests.GetPicture(photo).ConfigureAwait(false);
        if (picture == null)
        {
            Log.Warn("House ad picture not loaded: " + error);
            return null;
        }
        return new HouseAd(picture, link);
    }
}

/// <summary>House network A: banner, interstitial and rewarded video from the house ads.</summary>
public sealed class HouseNetworkA(HouseAds source, bool enabled) : IAdNetworkA
{
    private HouseAd? _banner;
    private HouseAd? _interstitial;
    private HouseAd? _rewarded;

    public event Action? BannerLoaded;
    public event Action<string>? BannerFailedToLoad;
    public event Action? RewardedVideoLoaded;
    public event Action<string>? RewardedVideoFailedToLoad;
    public event Action<double, string>? RewardedVideoRewarded;

    public void LoadBanner(string unitId, float width) => Load(ad =>
    {
        _banner = ad;
        if (ad != null) BannerLoaded?.Invoke();
        else BannerFailedToLoad?.Invoke(NoFill);
    });

    public void ShowBanner()
    {
        if (_banner != null) source.Display?.ShowBanner(_banner, this);
    }

    public void HideBanner() => source.Display?.HideBanner(this);

    public void DestroyBanner()
    {
        HideBanner();
        _banner = null;
    }

    public bool IsInterstitialLoaded => _interstitial != null;

    public void LoadInterstitial(string unitId) => Load(ad => _interstitial = ad);

    public void ShowInterstitial()
    {
        if (_interstitial is not { } ad || source.Display is not { } display) return;
        _interstitial = null;
        display.ShowInterstitial(ad, null);
    }

    public bool IsRewardedVideoLoaded => _rewarded != null;

    public void LoadRewardedVideo(string unitId) => Load(ad =>
    {
        _rewarded = ad;
        if (ad != null) RewardedVideoLoaded?.Invoke();
        else RewardedVideoFailedToLoad?.Invoke(NoFill);
    });

    public void ShowRewardedVideo()
    {
        if (_rewarded is not { } ad || source.Display is not { } display) return;
        _rewarded = null;
        display.ShowRewarded(ad, () => RewardedVideoRewarded?.Invoke(AdHelper.RewardAmount, "coins"));
    }

    private string NoFill => enabled ? "no house ad available" : "network A is switched off";

    private void Load(Action<HouseAd?> then)
    {
        if (enabled) source.Fetch(then);
        else then(null);
    }
}

/// <summary>House network B: the "video" and "banner" placements from the same house ads.</summary>
public sealed class HouseNetworkB(HouseAds source, bool enabled) : IAdNetworkB
{
    private HouseAd? _ad;

    public void Initialize(string gameId, bool testMode)
    {
        if (enabled) source.Fetch(ad => _ad = ad);
    }

    public bool IsReady(string placement)
    {
        // A placement asked for before the ad arrived starts another fetch, so a later look can find it.
        if (enabled && _ad == null) source.Fetch(ad => _ad = ad);
        return _ad != null && placement is AdHelper.VideoPlacement or AdHelper.BannerPlacement;
    }

    public bool IsBannerLoaded => source.Display?.BannerOwner == this;

    public void Show(string placement, Action<ShowResult>? onResult = null)
    {
        if (_ad == null || source.Display is not { } display || placement != AdHelper.VideoPlacement)
        {
            onResult?.Invoke(ShowResult.Failed);
            return;
        }
        display.ShowInterstitial(_ad, onResult);
    }

    public void ShowBanner(string placement)
    {
        if (_ad != null && placement == AdHelper.BannerPlacement) source.Display?.ShowBanner(_ad, this);
    }

    public void HideBanner() => source.Display?.HideBanner(this);
}
