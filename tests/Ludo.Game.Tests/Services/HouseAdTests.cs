/*
 * Takes the interstitial and the rewarded video from loading to closing, with simulated time
 * deciding when each may be closed or pays. Start boots a logged-in game against a local server
 * and returns only when a video is loaded. The tests then ask AdHelper for an ad, advance time
 * with RunFor and click the card's own buttons.
 */
using Ludo.Game.Scene;
using Ludo.Game.Services;
using Ludo.Game.UI;
using Ludo.TestSupport;

namespace Ludo.Game.Tests.Services;

/// <summary>The house networks with the studio server's advertisement, in the headless game.</summary>
public sealed class HouseAdTests
{
    private static HeadlessGame Start(StudioTestServer server)
    {
        ScreenManager.ShowedRateUsAlready = true;
        // These statics are shared by the whole process. LoggedIn is set after the reset so that
        // the reset cannot undo it.
        RemoteConfigManager.ResetProcessState();
        RemoteConfigManager.LoggedIn = true;
        var game = new HeadlessGame(s => GameSceneBuilder.Build(s, new LaunchOptions { ServerUrl = server.Url }));
        game.Settings.SetString("Login", "Guest");
        game.Settings.SetString("PlayerName", "Ann");
        // A gift time of now keeps the daily bonus from changing the gold or the current screen.
        game.Settings.SetString("PlayDate", DateTime.Now.ToString("O"));
        game.Step();
        game.PumpUntil(() => AdHelper.For(game.Scene)!.IsRewardedVideoLoaded(), "the house video loaded");
        return game;
    }

    private static HouseAdScreens Screens(HeadlessGame g) => g.Scene.FindAll<HouseAdScreens>().Single();

    [Fact]
    public async Task An_interstitial_shown_before_a_reload_stays_and_closes_only_after_its_seconds()
    {
        await using var server = await StudioTestServer.StartAsync();
        using var g = Start(server);
        RemoteConfigManager.networkAPriority = true;
        AdHelper.For(g.Scene)!.ShowInterstitial();
        Assert.True(Screens(g).interstitialCard.ActiveSelf);
        g.Scene.Reload();
        g.Step(2);
        // The screens are looked up again after the reload, and the card must still be up on what
        // is found there.
        var screens = Screens(g);
        Assert.True(screens.interstitialCard.ActiveSelf);
        Assert.False(screens.interstitialClose.ActiveSelf);
        // The extra 0.1 second takes the check clear of the exact moment the button appears.
        g.RunFor(HouseAdScreens.InterstitialCloseAfter + 0.1);
        Assert.True(screens.interstitialClose.ActiveSelf);
        g.Click("AdClose");
        Assert.False(screens.interstitialCard.ActiveSelf);
        // Closing must also clear the record of the running ad, not only hide the card.
        Assert.Null(HouseAds.For(g.Scene).ShowingInterstitial);
    }

    [Fact]
    public async Task A_house_video_closed_before_its_end_pays_nothing_and_one_watched_through_pays_1000()
    {
        await using var server = await StudioTestServer.StartAsync();
        using var g = Start(server);
        var gold = g.Settings.GetInt("Gold");
        AdHelper.For(g.Scene)!.ShowRewardVideo();
        var screens = Screens(g);
        Assert.True(screens.rewardedCard.ActiveSelf);
        // Skipped one second before the end, the latest point tried that must still pay nothing.
        g.RunFor(HouseAdScreens.RewardedLength - 1);
        g.Click("AdSkip");
        // Another full length passes after the skip, so a payment still scheduled from the closed
        // video would show.
        g.RunFor(HouseAdScreens.RewardedLength);
        Assert.Equal(gold, g.Settings.GetInt("Gold"));

        var ads = AdHelper.For(g.Scene)!;
        g.PumpUntil(() => ads.IsRewardedVideoLoaded(), "the next house video");
        ads.ShowRewardVideo();
        // The half second past the end leaves room for the short delay before the gold is paid.
        g.RunFor(HouseAdScreens.RewardedLength + 0.5);
        Assert.Equal(gold + 1000, g.Settings.GetInt("Gold"));
        Assert.Equal(ScreenManager.Screen.Reward, g.Scene.FindAll<ScreenManager>().Single().CurrentScreen);
    }

    [Fact]
    public async Task A_video_loaded_in_one_scene_is_not_offered_in_the_next()
    {
        await using var server = await StudioTestServer.StartAsync();
        using var first = Start(server);
        // This game gets no server address, so a video reported here could only have come from the
        // first game.
        using var next = new HeadlessGame(s => GameSceneBuilder.Build(s, new LaunchOptions()));
        next.Settings.SetString("Login", "Guest");
        next.Settings.SetString("PlayerName", "Bo");
        next.Settings.SetString("PlayDate", DateTime.Now.ToString("O"));
        next.Step();
        Assert.False(AdHelper.For(next.Scene)!.IsRewardedVideoLoaded());
        var menu = next.Scene.FindAll<ScreenManager>().Single();
        // The menu is brought up again by hand, and the watch button must stay off.
        menu.ToggleTitleAnimation(true);
        Assert.False(menu.watchVideo.ActiveSelf);
        // The first game still has its video, so the answer above is not due to the video having
        // been lost.
        Assert.True(AdHelper.For(first.Scene)!.IsRewardedVideoLoaded());
    }
}
