/*
 * Checks the promotion overlay from its JSON description to the player's tap. CheckForZephynAds
 * starts a download of the picture, here from a local test server, and the overlay opens only once
 * the picture has arrived. A visit closes it and passes the link on only if it is a web address.
 */
using Ludo.Game.Device;
using Ludo.Game.Services;
using Ludo.TestSupport;

namespace Ludo.Game.Tests.Services;

public sealed class CrossPromotionTests
{
    [Theory]
    [InlineData("https://promo.example/next", true)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("", false)]
    public async Task The_promotion_picture_shows_on_the_eighth_launch_and_opens_only_a_web_address(string link, bool opened)
    {
        await using var server = await StudioTestServer.StartAsync();
        using var g = new ServicesGame();
        var urls = new List<string>();
        // Opened addresses land in this list instead of in a browser.
        g.G.Scene.Platform = new RecordingPlatform(urls);
        g.G.Settings.SetInt("LaunchCount", 8);
        g.Config.CheckForZephynAds($"{{\"androidappurl\":\"{link}\",\"picurl\":\"{server.Url}/games/Quillon/ads/house.png\",\"showad\":true}}");
        // The download finishes in its own time, so frames are pumped until the overlay shows, not
        // for a fixed count.
        g.G.PumpUntil(() => g.Config.ZephynAdScreen!.ActiveSelf, "the promotion overlay");
        Assert.Equal(512, g.Config.ZephynImage!.Picture!.Width);

        g.Config.OnVisitZephynAdsButtonTap();
        Assert.False(g.Config.ZephynAdScreen!.ActiveSelf);
        Assert.Equal(opened ? [link] : [], urls);
    }

    [Fact]
    public async Task A_promotion_whose_picture_fails_shows_nothing_and_the_back_key_closes_a_shown_one()
    {
        await using var server = await StudioTestServer.StartAsync();
        using var g = new ServicesGame();
        g.Config.CheckForZephynAds($"{{\"androidappurl\":\"https://a.example\",\"picurl\":\"{server.Url}/no/such/picture.png\",\"showad\":true}}");
        // The overlay is hidden during the download too, so checking before the routine ends would
        // prove nothing.
        g.G.PumpUntil(() => !g.Config.IsRoutineRunning("FetchZephynAdData"), "the failed download");
        Assert.False(g.Config.ZephynAdScreen!.ActiveSelf);

        g.Config.CheckForZephynAds($"{{\"androidappurl\":\"https://a.example\",\"picurl\":\"{server.Url}/games/Quillon/ads/house.png\",\"showad\":true}}");
        g.G.PumpUntil(() => g.Config.ZephynAdScreen.ActiveSelf, "the promotion overlay");
        g.G.PressBack();
        Assert.False(g.Config.ZephynAdScreen.ActiveSelf);
        // The overlay uses up the key press; the same press must not go on to open the exit
        // dialog.
        Assert.False(g.Screens.exitScreen.ActiveSelf);
    }
}
