namespace Ludo.Game.Services;

/// <summary>
/// Ad network A as the mediation sees it: an adaptive banner, interstitials and rewarded videos. Every
/// event is raised on the main thread.
/// </summary>
public interface IAdNetworkA
{
    event Action? BannerLoaded;
    event Action<string>? BannerFailedToLoad;
    event Action? RewardedVideoLoaded;
    event Action<string>? RewardedVideoFailedToLoad;

    /// <summary>The viewer earned the reward: the network's amount and type.</summary>
    event Action<double, string>? RewardedVideoRewarded;

    /// <summary>Loads an anchored adaptive banner of a unit, of a width, at the bottom of the screen.</summary>
    void LoadBanner(string unitId, float width);
    void ShowBanner();
    void HideBanner();
    void DestroyBanner();

    bool IsInterstitialLoaded { get; }
    void LoadInterstitial(string unitId);
    void ShowInterstitial();

    bool IsRewardedVideoLoaded { get; }
    void LoadRewardedVideo(string unitId);
    void ShowRewardedVideo();
}

/// <summary>How a network B placement ended.</summary>
public enum ShowResult { Failed, Skipped, Finished }

/// <summary>Ad network B: placements by name ("video", "banner").</summary>
public interface IAdNetworkB
{
    void Initialize(string gameId, bool testMode);
    bool IsReady(string placement);
    bool IsBannerLoaded { get; }
    void Show(string placement, Action<ShowResult>? onResult = null);
    void ShowBanner(string placement);
    void HideBanner();
}
