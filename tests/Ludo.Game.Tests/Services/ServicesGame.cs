/*
 * Starts the real game headless on its menu with both ad networks replaced by fakes, so tests of
 * remote configuration, ads and dialogs can set what is loaded and count what was asked for.
 * ServicesGame resets the static state of RemoteConfigManager, registers the fakes ahead of the
 * scene build, stores a guest login and runs one step. A test then sets fields on A or B, calls
 * game methods directly and reads the counters. Since the configuration state is static, Dispose
 * resets it again, and two instances should not be alive at once.
 */
using Ludo.Game.Match;
using Ludo.Game.Scene;
using Ludo.Game.Services;
using Ludo.Game.UI;
using Ludo.TestSupport;

namespace Ludo.Game.Tests.Services;

/// <summary>Network A as a test controls it: what is loaded, and what was asked of it.</summary>
internal sealed class FakeNetworkA : IAdNetworkA
{
    public bool BannerWillLoad;
    public bool InterstitialLoaded;
    public bool RewardedLoaded;
    public int InterstitialsShown, InterstitialRequests, BannerShows, BannerHides, RewardedShows;

    public event Action? BannerLoaded;
    public event Action<string>? BannerFailedToLoad;
    public event Action? RewardedVideoLoaded;
    public event Action<string>? RewardedVideoFailedToLoad;
    public event Action<double, string>? RewardedVideoRewarded;

    /// <summary>
    /// Answers inside the call itself, so a handler must be subscribed before the load is asked
    /// for.
    /// </summary>
    public void LoadBanner(string unitId, float width)
    {
        if (BannerWillLoad) BannerLoaded?.Invoke();
        else BannerFailedToLoad?.Invoke("no fill");
    }

    public void ShowBanner() => BannerShows++;
    public void HideBanner() => BannerHides++;
    public void DestroyBanner() { }
    public bool IsInterstitialLoaded => InterstitialLoaded;
    public void LoadInterstitial(string unitId) => InterstitialRequests++;
    public void ShowInterstitial() => InterstitialsShown++;
    public bool IsRewardedVideoLoaded => RewardedLoaded;

    /// <summary>
    /// Loading does not change RewardedLoaded: the test sets it beforehand, and it decides both
    /// this answer and IsRewardedVideoLoaded.
    /// </summary>
    public void LoadRewardedVideo(string unitId)
    {
        if (RewardedLoaded) RewardedVideoLoaded?.Invoke();
        else RewardedVideoFailedToLoad?.Invoke("no fill");
    }

    public void ShowRewardedVideo() => RewardedShows++;

    /// <summary>The viewer watched to the end; the network's own amount is not what pays.</summary>
    public void FinishVideo() => RewardedVideoRewarded?.Invoke(10, "coins");
}

internal sealed class FakeNetworkB : IAdNetworkB
{
    public bool VideoReady;
    public bool BannerReady;
    public int VideosShown, BannerShows;
    public bool BannerUp;

    public void Initialize(string gameId, bool testMode) { }
    /// <summary>
    /// A placement other than the video one is answered with BannerReady.
    /// </summary>
    public bool IsReady(string placement) => placement == AdHelper.VideoPlacement ? VideoReady : BannerReady;
    public bool IsBannerLoaded => BannerUp;

    /// <summary>
    /// Reports a finished video before returning, so the caller's result handler runs inside its
    /// own call to Show.
    /// </summary>
    public void Show(string placement, Action<ShowResult>? onResult = null)
    {
        VideosShown++;
        onResult?.Invoke(ShowResult.Finished);
    }

    public void ShowBanner(string placement)
    {
        BannerShows++;
        BannerUp = true;
    }

    public void HideBanner() => BannerUp = false;
}

/// <summary>The real game on its menu with a stored guest, its ad networks faked and the process-wide state fresh.</summary>
internal sealed class ServicesGame : IDisposable
{
    public ServicesGame(bool bannerLoads = false, bool reachable = false, Action<HeadlessGame>? beforeStart = null)
    {
        ScreenManager.ShowedRateUsAlready = true;
        RemoteConfigManager.ResetProcessState();
        RemoteConfigManager.LoggedIn = true;
        A = new FakeNetworkA { BannerWillLoad = bannerLoads };
        B = new FakeNetworkB();
        AdHelper? ads = null;
        // The fakes go in before the scene's own build would make house networks.
        G = new HeadlessGame(s =>
        {
            ads = AdHelper.Create(s, A, B, "test");
            GameSceneBuilder.Build(s, new LaunchOptions());
        });
        // The build callback has to have run inside the HeadlessGame constructor by now, or ads
        // would still be null.
        Ads = ads!;
        G.Settings.SetString("Login", "Guest");
        G.Settings.SetString("PlayerName", "Ann");
        G.Settings.SetString("PlayerID", "id-1");
        G.Settings.SetString("PlayDate", DateTime.Now.ToString("O"));
        Game._online.Reachability.Reachable = reachable;
        // Runs after the settings and reachability are stored but before the first step, so a test
        // can override either.
        beforeStart?.Invoke(G);
        G.Step();
    }

    public HeadlessGame G { get; }
    public FakeNetworkA A { get; }
    public FakeNetworkB B { get; }
    public AdHelper Ads { get; }
    /// <summary>
    /// Looked up again on each access; Single throws unless the scene holds exactly one.
    /// </summary>
    public ScreenManager Screens => G.Scene.FindAll<ScreenManager>().Single();
    public GameManager Game => G.Scene.FindAll<GameManager>().Single();
    public RemoteConfigManager Config => Game._remoteConfig!;

    public void Dispose()
    {
        RemoteConfigManager.ResetProcessState();
        G.Dispose();
    }
}
