/*
 * Checks how ads are chosen between two networks and when a watched video pays. Each test sets
 * what the networks have ready, asks through Ads or through a button, and then compares the counts
 * of ads shown, the gold or the current screen. RemoteConfigManager.networkAPriority is static and
 * so shared by the whole process; tests that need a given preference assign it after creating
 * their game.
 */
using Ludo.Game.Services;
using static Ludo.Game.UI.ScreenManager;

namespace Ludo.Game.Tests.Services;

public sealed class AdMediationTests
{
    [Theory]
    [InlineData(true, false, true, 0, 1)]   // A first, A not loaded: B's video
    [InlineData(true, true, true, 1, 0)]    // A first and loaded
    [InlineData(false, true, false, 1, 0)]  // B first, B not ready: A's interstitial
    [InlineData(false, true, true, 0, 1)]   // B first and ready
    [InlineData(false, false, false, 0, 0)] // nothing anywhere
    public void An_interstitial_comes_from_the_preferred_network_else_the_other_and_A_is_asked_again(
        bool aFirst, bool aLoaded, bool bReady, int aShown, int bShown)
    {
        using var g = new ServicesGame();
        RemoteConfigManager.networkAPriority = aFirst;
        g.A.InterstitialLoaded = aLoaded;
        g.B.VideoReady = bReady;
        // Requests may have been made during start-up, so only the difference counts. One new
        // request is expected in each row, even when the other network showed its ad or nothing
        // was shown.
        var requests = g.A.InterstitialRequests;
        g.Ads.ShowInterstitial();
        Assert.Equal((aShown, bShown), (g.A.InterstitialsShown, g.B.VideosShown));
        Assert.Equal(requests + 1, g.A.InterstitialRequests);
    }

    [Fact]
    public void Eight_calls_of_the_interstitial_handler_from_zero_show_two()
    {
        using var g = new ServicesGame();
        g.A.InterstitialLoaded = true;
        g.G.Settings.SetInt("IntCount", 0);
        var shownOnCall = new List<int>();
        for (var call = 1; call <= 8; call++)
        {
            var before = g.A.InterstitialsShown;
            g.Screens.InterstialHandler();
            // The shown count is compared around each call, which records the call number as well
            // as the total.
            if (g.A.InterstitialsShown > before) shownOnCall.Add(call);
        }
        Assert.Equal([4, 8], shownOnCall);
        // The count is kept in the settings and is back at zero after the eighth call, so the next
        // ad is again four calls away.
        Assert.Equal(0, g.G.Settings.GetInt("IntCount"));
    }

    [Fact]
    public void A_rewarded_video_watched_to_its_end_pays_1000_gold_once_and_shows_the_reward()
    {
        using var g = new ServicesGame();
        g.A.RewardedLoaded = true;
        g.Ads.RequestRewardBasedVideo();
        g.G.Step();
        var gold = g.G.Settings.GetInt("Gold");
        Assert.True(g.Screens.watchVideo.ActiveSelf);
        g.G.Click("WatchVideo");
        Assert.Equal(1, g.A.RewardedShows);
        g.A.FinishVideo();
        // Payment comes a moment after the video ends: nothing yet at 0.1 seconds, paid by 0.3.
        g.G.RunFor(0.1);
        Assert.Equal(gold, g.G.Settings.GetInt("Gold"));
        g.G.RunFor(0.2);
        Assert.Equal(gold + 1000, g.G.Settings.GetInt("Gold"));
        Assert.Equal(Screen.Reward, g.Screens.CurrentScreen);
        Assert.True(g.Screens.rewardScreen.ActiveSelf);
        // Five more seconds would expose a payment that repeats.
        g.G.RunFor(5);
        Assert.Equal(gold + 1000, g.G.Settings.GetInt("Gold"));
    }

    [Fact]
    public void A_video_paid_out_in_one_scene_pays_nothing_in_another()
    {
        using var watched = new ServicesGame();
        // Both games live in one process, where static events such as
        // AdHelper.OnRewardAdLoadedEvent can reach listeners in either. A reward must stay with
        // the game whose video was watched.
        using var other = new ServicesGame();
        var gold = other.G.Settings.GetInt("Gold");
        watched.A.RewardedLoaded = true;
        watched.Ads.RequestRewardBasedVideo();
        watched.Ads.ShowRewardVideo();
        watched.A.FinishVideo();
        watched.G.RunFor(0.5);
        other.G.RunFor(0.5);
        Assert.Equal(Screen.Reward, watched.Screens.CurrentScreen);
        Assert.Equal(Screen.Menu, other.Screens.CurrentScreen);
        Assert.Equal(gold, other.G.Settings.GetInt("Gold"));
        Assert.False(other.Screens.watchVideo.ActiveSelf);
    }

    [Fact]
    public void Without_a_loaded_video_the_button_is_off_and_asking_anyway_shows_nothing_and_asks_again()
    {
        using var g = new ServicesGame();
        Assert.False(g.Screens.watchVideo.ActiveSelf);
        var loaded = new List<bool>();
        // The delegate is kept in a variable so that the same one can be removed. The event is
        // static, and a handler left on it would outlive the test.
        Action<AdHelper, bool> record = (_, l) => loaded.Add(l);
        AdHelper.OnRewardAdLoadedEvent += record;
        try
        {
            g.Ads.ShowRewardVideo();
        }
        finally
        {
            AdHelper.OnRewardAdLoadedEvent -= record;
        }
        Assert.Equal(0, g.A.RewardedShows);
        Assert.Equal([false, false], loaded); // not available, then the new request failing as well
    }

    [Fact]
    public void A_banner_that_fails_offline_leaves_none_and_network_B_waits_for_the_internet()
    {
        using var g = new ServicesGame(bannerLoads: false, reachable: false);
        // The banner is ready here, so the zero counts below come from the missing connection
        // alone.
        g.B.BannerReady = true;
        g.Ads.RequestBanner();
        g.G.RunFor(2);
        Assert.False(g.Ads._networkABannerLoaded);
        Assert.Equal(0, g.B.BannerShows);
        g.Ads.OnShowPriorityBanner();
        g.G.RunFor(2);
        Assert.Equal(0, g.B.BannerShows);

        g.Game._online.Reachability.Reachable = true;
        g.B.BannerReady = false;
        g.Ads.OnShowPriorityBanner();
        g.G.RunFor(1.2);
        // Online but not ready: the request stays pending and does not fail for good.
        Assert.Equal(0, g.B.BannerShows);
        g.B.BannerReady = true;
        // No new call is made. The banner appears because readiness is looked at again, at some
        // point between 1.2 and 1.8 seconds after the request.
        g.G.RunFor(0.6);
        Assert.Equal(1, g.B.BannerShows);
    }

    [Fact]
    public void With_network_B_first_its_ready_banner_wins_over_a_loaded_A_banner()
    {
        using var g = new ServicesGame(bannerLoads: true, reachable: true);
        RemoteConfigManager.networkAPriority = false;
        g.B.BannerReady = true;
        var hides = g.A.BannerHides;
        g.Ads.OnShowPriorityBanner();
        g.G.RunFor(0.1);
        Assert.Equal(1, g.B.BannerShows);
        // The other network's banner gets one more hide, so that two banners do not share the
        // screen.
        Assert.Equal(hides + 1, g.A.BannerHides);
    }
}
