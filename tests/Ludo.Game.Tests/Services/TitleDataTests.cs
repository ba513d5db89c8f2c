/*
 * Feeds hand-made title data straight into RemoteConfigManager.OnLoadSkin0Details, with no server,
 * and checks what the game does with it: ad priority, online version, cross promotion, launch
 * interstitial and redirect dialog. Each test starts a fresh ServicesGame and passes the output of
 * Data, which holds neutral values for six keys with the ones under test replaced. One test goes
 * through the database's ServerCodeFetched instead, for the update screen. Results are read from
 * the fakes' counters, the screens and static fields of RemoteConfigManager.
 */
using Ludo.Game.Services;
using static Ludo.Game.Services.RemoteConfigManager;

namespace Ludo.Game.Tests.Services;

public sealed class TitleDataTests
{
    private static Dictionary<string, string> Data(params (string Key, string Value)[] values)
    {
        var data = new Dictionary<string, string>
        {
            [RedirectKey] = "{\"suspended\":false,\"forceupdate\":false,\"url\":\"\"}",
            [AdMobPriorityKey] = "0",
            [PhotonVersionKey] = "0",
            [CrossPromotionKey] = "",
            [LaunchInterstitialKey] = "0",
            [LaunchInterstitialCountKey] = "3",
        };
        // Overrides are written after the defaults, so a test names only the keys it cares about,
        // and a key given twice keeps its last value.
        foreach (var (key, value) in values) data[key] = value;
        return data;
    }

    [Theory]
    [InlineData("0", true)]
    [InlineData("1", false)]
    [InlineData("2", false)]
    public void Priority_zero_puts_network_A_first_and_the_banner_is_chosen_again(string priority, bool aFirst)
    {
        using var g = new ServicesGame(bannerLoads: true);
        // Taken after the start, so only a show caused by the new title data counts.
        var shows = g.A.BannerShows;
        g.Config.OnLoadSkin0Details(Data((AdMobPriorityKey, priority)));
        Assert.Equal(aFirst, networkAPriority);
        // Network B has no banner here, so either way network A's loaded banner is the one shown.
        Assert.Equal(shows + 1, g.A.BannerShows);
    }

    [Fact]
    public void An_online_version_other_than_this_builds_shows_the_dialog_and_refuses_online_play()
    {
        using var g = new ServicesGame(reachable: true);
        // The build counts as version 7 here, so a downloaded \"7\" matches and keeps the dialog
        // closed, while \"8\" differs and opens it.
        g.Config.onlineVersion = 7;
        g.Config.OnLoadSkin0Details(Data((PhotonVersionKey, "7")));
        Assert.False(g.Screens.UpdateMultiplayerVersionDialog.ActiveSelf);
        Assert.True(g.Config.IsLatestOnlineVersion());

        g.Config.OnLoadSkin0Details(Data((PhotonVersionKey, "8")));
        Assert.True(g.Screens.UpdateMultiplayerVersionDialog.ActiveSelf);
        // Hidden before each start, so that a visible dialog can only have come from that start
        // being refused.
        g.Screens.HideNotLatestMultiplayerBuild();
        foreach (var start in new Action[] { g.Game.StartOnlineMultiplayer, g.Game.StartPrivateRoom })
        {
            start();
            Assert.True(g.Screens.UpdateMultiplayerVersionDialog.ActiveSelf);
            Assert.Equal(UI.ScreenManager.Screen.Menu, g.Screens.CurrentScreen);
            g.Screens.HideNotLatestMultiplayerBuild();
        }
    }

    /// <summary>
    /// 8, 16 and 24 are multiples of eight and 7 is not. Zero also divides evenly by eight, yet has
    /// to be left out.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(7, false)]
    [InlineData(8, true)]
    [InlineData(16, true)]
    [InlineData(24, true)]
    public void Cross_promotion_is_looked_at_on_every_eighth_launch_only(int launchCount, bool examined)
    {
        using var g = new ServicesGame();
        g.G.Settings.SetInt("LaunchCount", launchCount);
        g.Config.OnLoadSkin0Details(Data((CrossPromotionKey, "{\"androidappurl\":\"https://a.example\",\"picurl\":\"\",\"showad\":false}")));
        Assert.Equal(examined, g.Config.showedZephynAds);
        // The data says showad false, so the screen stays closed even on launches where the
        // promotion is examined.
        Assert.False(g.Config.ZephynAdScreen!.ActiveSelf);
    }

    /// <summary>
    /// With period 3 the ad is due when (launch - 1) is a multiple of 3: launches 1, 4 and 7 give
    /// 0, 3 and 6.
    /// </summary>
    [Fact]
    public void The_launch_interstitial_with_period_three_comes_on_the_first_fourth_and_seventh_launch()
    {
        using var g = new ServicesGame();
        g.A.InterstitialLoaded = true;
        var shownAt = new List<int>();
        for (var launch = 1; launch <= 7; launch++)
        {
            OnShowedAdAlready = false; // a new process each launch
            var before = g.A.InterstitialsShown;
            g.Config.OnLoadSkin0Details(Data((LaunchInterstitialKey, "1"), (LaunchInterstitialCountKey, "3")));
            // The same data arrives twice within one launch. The second arrival must neither show
            // another ad nor count as a launch, which is why the stored counter ends at 7 after
            // fourteen calls.
            g.Config.OnLoadSkin0Details(Data((LaunchInterstitialKey, "1"), (LaunchInterstitialCountKey, "3")));
            if (g.A.InterstitialsShown > before) shownAt.Add(launch);
        }
        Assert.Equal([1, 4, 7], shownAt);
        Assert.Equal(7, g.G.Settings.GetInt("LaunchCount_HomeScreen"));
    }

    [Theory]
    [InlineData("0")]
    [InlineData("-2")]
    [InlineData("many")]
    public void A_period_under_one_shows_no_launch_interstitial(string period)
    {
        using var g = new ServicesGame();
        // An ad is ready, so the count of zero below comes from the period and not from a missing
        // ad.
        g.A.InterstitialLoaded = true;
        g.Config.OnLoadSkin0Details(Data((LaunchInterstitialKey, "1"), (LaunchInterstitialCountKey, period)));
        Assert.Equal(0, g.A.InterstitialsShown);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_redirect_dialog_closes_on_the_back_key_only_without_force_update(bool force)
    {
        using var g = new ServicesGame();
        var redirect = g.Config.mRedirectSystem!;
        g.Config.OnLoadSkin0Details(Data((RedirectKey, $"{{\"suspended\":true,\"forceupdate\":{(force ? "true" : "false")},\"url\":\"com.example.next\"}}")));
        Assert.True(redirect.IsShowing);
        // A forced update takes the later button away, and the download button sits at -70.8
        // instead of -30.8 layout units, compared to three decimals.
        Assert.Equal(!force, redirect.mDownloadLaterButton.ActiveSelf);
        Assert.Equal(force ? -70.8f * GameRedirectSystem.LayoutScale : -30.8f * GameRedirectSystem.LayoutScale,
            redirect.mDownloadNowButton.LocalPosition.Y, 3);
        var screen = g.Screens.CurrentScreen;
        g.G.PressBack();
        // Gives the back press a few frames to be handled before the dialog is looked at.
        g.G.RunFor(0.1);
        Assert.Equal(force, redirect.IsShowing);
        // The menu's own back handling (the exit dialog) stayed out of it.
        Assert.Equal(screen, g.Screens.CurrentScreen);
        Assert.False(g.Screens.exitScreen.ActiveSelf);
    }

    /// <summary>
    /// The second row names a target and forces an update but is not suspended, so forceupdate
    /// alone opens nothing. Text that is not JSON must not throw out of the call or leave the
    /// loading indicator up.
    /// </summary>
    [Theory]
    [InlineData("{\"suspended\":true,\"forceupdate\":true,\"url\":\"\"}")]
    [InlineData("{\"suspended\":false,\"forceupdate\":true,\"url\":\"com.example.next\"}")]
    [InlineData("not json")]
    [InlineData("")]
    public void No_redirect_dialog_without_a_suspension_and_a_target(string redirect)
    {
        using var g = new ServicesGame();
        g.Config.OnLoadSkin0Details(Data((RedirectKey, redirect)));
        Assert.False(g.Config.mRedirectSystem!.IsShowing);
        Assert.False(g.Config.Loading!.ActiveSelf);
    }

    /// <summary>
    /// The comparison is exact: \"1.0 \" with a trailing space already counts as another version.
    /// The stored Version setting stays the build's own \"1.0\" in each case.
    /// </summary>
    [Theory]
    [InlineData("1.0", false)]
    [InlineData("1.0 ", true)]
    [InlineData("1.1", true)]
    public void The_update_screen_shows_when_the_servers_version_is_not_exactly_this_builds(string version, bool shown)
    {
        using var g = new ServicesGame();
        g.Game._database!.ServerCodeFetched("{\"Server\":{\"info\":[{\"version\":\"" + version + "\"}]}}");
        Assert.Equal(shown, g.Screens.CurrentScreen == UI.ScreenManager.Screen.UpdateApp);
        Assert.Equal("1.0", g.G.Settings.GetString("Version"));
    }

    /// <summary>
    /// In the id \"x&amp;id=evil#y\" the characters &amp;, = and # become %26, %3D and %23.
    /// Unescaped, the &amp; would begin a second id parameter and the # would cut off the rest as a
    /// fragment.
    /// </summary>
    [Fact]
    public void The_store_page_of_the_redirect_target_is_built_from_its_escaped_id()
    {
        using var g = new ServicesGame();
        var opened = new List<string>();
        // Swapped in before the download, so the address is recorded in the test's list and no
        // browser opens.
        g.G.Scene.Platform = new RecordingPlatform(opened);
        g.Config.OnLoadSkin0Details(Data((RedirectKey, "{\"suspended\":true,\"forceupdate\":false,\"url\":\"x&id=evil#y\"}")));
        g.Config.mRedirectSystem!.DownloadNow();
        Assert.Equal([Game.Device.StoreLinks.StoreHost + "/store/apps/details?id=x%26id%3Devil%23y"], opened);
    }
}

/// <summary>
/// Appends to the list the caller passed in, so the test reads its own list afterwards.
/// </summary>
internal sealed class RecordingPlatform(List<string> opened) : Engine.PlatformServices
{
    public override void OpenUrl(string url) => opened.Add(url);
}
