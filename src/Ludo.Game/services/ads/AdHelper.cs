using System.Collections;
using System.Runtime.CompilerServices;
using Ludo.Engine;
using Ludo.Game.Device;

namespace Ludo.Game.Services;

/// <summary>
/// The ad mediator of a scene: drives network A and network B side by side, tries first the network the
/// title data prefers and falls back to the other, and pays rewarded videos. It outlives scene reloads;
/// each load lends it a behaviour to run its timed work on (<see cref="AttachScene"/>). It belongs to
/// the scene rather than the process, so scenes side by side (tests, online tables) never share ads.
/// </summary>
public sealed class AdHelper
{
    public const string VideoPlacement = "video";
    public const string BannerPlacement = "banner";
    public const int RewardAmount = 1000;

    private static readonly ConditionalWeakTable<Engine.Scene, AdHelper> PerScene = new();

    /// <summary>The scene's mediator, or null before its first load made one.</summary>
    public static AdHelper? For(Engine.Scene scene) => PerScene.TryGetValue(scene, out var helper) ? helper : null;

    /// <summary>A rewarded video of the given mediator has paid out; listeners of other scenes ignore it.</summary>
    public static event Action<AdHelper, int>? OnRewarded;

    /// <summary>A rewarded video of the given mediator is loaded (true) or not available (false).</summary>
    public static event Action<AdHelper, bool>? OnRewardAdLoadedEvent;

    /// <summary>Network A's unit ids (settings).</summary>
    public string androidBannerID = "house-banner";
    public string androidInterstitialID = "house-interstitial";
    public string androidRewardID = "house-rewarded";
    public bool rewardBasedEventHandlersSet;
    public bool _networkABannerLoaded;
    public bool isShowing;
    public bool adFailed;

    private readonly IAdNetworkA _a;
    private readonly IAdNetworkB _b;
    private Behaviour? _host;
    private NetworkReachability? _reachability;
    private float _screenWidth = 1080;

    private AdHelper(IAdNetworkA a, IAdNetworkB b)
    {
        _a = a;
        _b = b;
    }

    /// <summary>The scene's first call makes the mediator and requests every ad; later calls keep it.</summary>
    public static AdHelper Create(Engine.Scene scene, IAdNetworkA a, IAdNetworkB b, string networkBGameId)
    {
        if (For(scene) is { } existing)
        {
            Log.Info("Destroyed object");
            return existing;
        }
        var helper = new AdHelper(a, b);
        PerScene.Add(scene, helper);
        a.BannerLoaded += () => helper._networkABannerLoaded = true;
        a.BannerFailedToLoad += helper.OnBannerFailed;
        helper.RequestBanner();
        helper.RequestInterstitial();
        helper.RequestRewardBasedVideo();
        b.Initialize(networkBGameId, testMode: false);
        return helper;
    }

    /// <summary>The scene now running: its behaviour runs the mediator's waits, its reachability answers for the internet.</summary>
    public void AttachScene(Behaviour host, NetworkReachability reachability, float screenWidth)
    {
        _host = host;
        _reachability = reachability;
        _screenWidth = screenWidth;
    }

    private bool InternetReachable => _reachability?.IsReachable == true;

    public bool IsRewardedVideoLoaded() => _a.IsRewardedVideoLoaded;

    public void RequestBanner()
    {
        _a.LoadBanner(androidBannerID, _screenWidth);
    }

    private void OnBannerFailed(string message)
    {
        Log.Warn("Banner failed to load: " + message);
        _networkABannerLoaded = false;
        _a.DestroyBanner();
        if (InternetReachable) OnShowNetworkBBannerAd();
    }

    public void ShowBanner() => _a.ShowBanner();

    public void HideBanner() => _a.HideBanner();

    public void OnShowNetworkBBannerAd()
    {
        if (!InternetReachable || _host == null) return;
        _host.StopRoutine(nameof(ShowNetworkBBannerAd));
        _host.StartRoutine(nameof(ShowNetworkBBannerAd), ShowNetworkBBannerAd());
    }

    public void OnHideNetworkBBannerAd()
    {
        _host?.StopRoutine(nameof(ShowNetworkBBannerAd));
        _b.HideBanner();
    }

    private IEnumerator ShowNetworkBBannerAd()
    {
        var wait = Wait.Seconds(0.5f);
        while (!_b.IsReady(BannerPlacement))
        {
            Log.Info("Network B banner not ready yet.");
            yield return wait;
        }
        _b.ShowBanner(BannerPlacement);
    }

    public void OnShowPriorityBanner()
    {
        if (RemoteConfigManager.networkAPriority)
        {
            if (!_networkABannerLoaded)
            {
                HideBanner();
                if (InternetReachable) OnShowNetworkBBannerAd();
            }
            else
            {
                ShowBanner();
                OnHideNetworkBBannerAd();
            }
            return;
        }
        if (_b.IsBannerLoaded || _b.IsReady(BannerPlacement))
        {
            HideBanner();
            OnShowNetworkBBannerAd();
        }
        else if (_networkABannerLoaded)
        {
            ShowBanner();
            OnHideNetworkBBannerAd();
        }
        else OnHideNetworkBBannerAd();
    }

    public void ShowInterstitial()
    {
        Log.Info("Network A interstitial loaded: " + _a.IsInterstitialLoaded);
        if (RemoteConfigManager.networkAPriority)
        {
            if (_a.IsInterstitialLoaded) _a.ShowInterstitial();
            else ShowVideoAd();
        }
        else if (_b.IsReady(VideoPlacement)) ShowVideoAd();
        else if (_a.IsInterstitialLoaded) _a.ShowInterstitial();
        RequestInterstitial();
    }

    public void RequestInterstitial() => _a.LoadInterstitial(androidInterstitialID);

    public void ShowVideoAd()
    {
        if (!_b.IsReady(VideoPlacement)) return;
        _b.Show(VideoPlacement, result => Log.Info(result switch
        {
            ShowResult.Failed => "The ad failed to be shown.",
            ShowResult.Skipped => "The ad was skipped before reaching the end.",
            _ => "The ad was successfully shown.",
        }));
    }

    public void RequestRewardBasedVideo()
    {
        _a.LoadRewardedVideo(androidRewardID);
        if (rewardBasedEventHandlersSet) return;
        rewardBasedEventHandlersSet = true;
        _a.RewardedVideoLoaded += () => OnRewardAdLoadedEvent?.Invoke(this, true);
        _a.RewardedVideoFailedToLoad += message =>
        {
            Log.Warn("Rewarded video failed to load: " + message);
            OnRewardAdLoadedEvent?.Invoke(this, false);
            isShowing = true;
            adFailed = true;
        };
        _a.RewardedVideoRewarded += (amount, type) =>
        {
            isShowing = true;
            adFailed = false;
            Log.Info($"User rewarded with: {amount} {type}");
            _host?.StartRoutine(ShowRewardDialog());
        };
    }

    public void ShowRewardVideo()
    {
        isShowing = false;
        Log.Info("Rewarded video loaded: " + _a.IsRewardedVideoLoaded);
        if (_a.IsRewardedVideoLoaded) _a.ShowRewardedVideo();
        else OnRewardAdLoadedEvent?.Invoke(this, false);
        RequestRewardBasedVideo();
    }

    private IEnumerator ShowRewardDialog()
    {
        yield return Wait.Seconds(0.2f);
        RequestRewardBasedVideo();
        OnRewarded?.Invoke(this, RewardAmount);
    }
}
