/*
 * Checks the calls that leave the game for the device: sharing, mail, store links and screenshots,
 * plus the aspect-ratio table for the canvas. Each device test builds a ServicesGame and reads
 * what reached scene.Platform. Tests that need the opened addresses or capture paths put their own
 * platform there before triggering the action. The notice label and the screens are read as well,
 * because the player must see a result of the action.
 */
using Ludo.Engine;
using Ludo.Game.Device;
using Ludo.Game.Tests.Services;
using Ludo.Game.UI;

namespace Ludo.Game.Tests.Device;

public sealed class DeviceServicesTests
{
    [Fact]
    public void Invitations_are_shared_word_for_word_and_the_player_is_told_they_were_copied()
    {
        using var g = new ServicesGame();
        // The number must turn up unchanged as "Room Code 4821" in the shared text.
        g.Game.roomData = 4821;
        g.Game.ShareCode();
        var page = StoreLinks.AppPage;
        Assert.Equal(("Invitation to play Ludo",
            "I want to play Ludo with you!\n\nPlease install\n\nAndroid App: " + page +
            "\n\n After installing the game, tap on \"Play With Friends\" and select \"Join Room\" and enter this Room Code 4821.\n\n Thanks!",
            "Invitation to play Ludo"), g.G.Scene.Platform.LastShare);
        // The copy on the clipboard must be the share text itself, since the notice tells the
        // player that it was copied.
        Assert.Equal(g.G.Scene.Platform.LastShare!.Value.Text, g.G.Scene.Platform.Clipboard);
        Assert.True(g.Screens.noticeLabel!.Owner.ActiveInHierarchy);
        Assert.StartsWith("Copied", g.Screens.noticeLabel.Text);

        g.Game.ShareGame();
        Assert.Equal(("Check out this game", "Hey! Want to play Ludo with me?\n\nPlease install\n\nAndroid App: " + page + "\n\n Thanks!", "Share Ludo"),
            g.G.Scene.Platform.LastShare);
        // Runs a tenth of a second past the notice's time, so the label must be hidden again.
        g.G.RunFor(ScreenManager.NoticeSeconds + 0.1);
        Assert.False(g.Screens.noticeLabel.Owner.ActiveInHierarchy);
    }

    [Fact]
    public void The_support_mail_has_its_spaces_as_percent_twenty_and_no_plus_left()
    {
        using var g = new ServicesGame();
        var opened = new List<string>();
        g.G.Scene.Platform = new RecordingPlatform(opened);
        // A name with both spaces and a plus tells the two escapes apart: a space must become %20
        // and the plus %2B, giving Ann%20%2B%20Bo. An escape that writes spaces as plus signs
        // would fail here.
        g.Game.Name = "Ann + Bo";
        g.Screens.SendSupportMail();
        var mail = Assert.Single(opened);
        Assert.Equal("mailto:" + ScreenManager.MyEscapeURL(StoreLinks.SupportMail) + "?subject=Vendrix%20Support&body=Hi%2C%0A%20Player%20name%3A%20Ann%20%2B%20Bo", mail);
        Assert.DoesNotContain("+", mail);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Store_links_need_the_internet_and_give_way_to_the_no_internet_dialog(bool online, bool noInternet)
    {
        using var g = new ServicesGame(reachable: online);
        var opened = new List<string>();
        g.G.Scene.Platform = new RecordingPlatform(opened);
        // The settings screen is opened first so that the test can see it give way: offline it
        // must be hidden behind the no-internet dialog, online it must stay.
        g.Screens.OnSettingsClick();
        g.Screens.RateOurApp();
        g.G.RunFor(1);
        Assert.Equal(noInternet, g.Screens.noInternetScreen.ActiveSelf);
        Assert.Equal(noInternet, !g.Screens.settingsScreen.ActiveSelf);
        // Offline the list must be empty, so the dialog replaces the link and does not merely
        // accompany it.
        Assert.Equal(online ? [StoreLinks.StoreHost + "/store/apps/details?id=" + StoreLinks.PackageId + "&hl=en"] : [], opened);
    }

    [Theory]
    [InlineData(1080, 1920, 1f)]   // 0.5625
    [InlineData(9, 19.5, 1.2f)]    // about 0.4615: IsXR
    [InlineData(1536, 2048, 1f)]   // 0.75: IsiPad3
    [InlineData(1080, 2160, 1.2f)] // 0.5
    [InlineData(1000, 1000, 0.9f)] // no shape matches: the scene's value
    public void The_aspect_table_picks_the_canvas_size(double width, double height, float size) =>
        Assert.Equal(size, ResolutionManager.SizeFor((float)(width / height), 0.9f));

    [Fact]
    public void Two_screenshots_in_one_second_write_the_same_file_and_a_second_tap_during_a_capture_is_ignored()
    {
        using var g = new ServicesGame();
        var platform = new CapturingPlatform();
        g.G.Scene.Platform = platform;
        var capture = g.G.Scene.FindAll<ShareScreenshot>().Single();
        // The clock is replaced so that file names can be predicted. The captures are set at 100
        // ms and 900 ms of the same second, and the name stops at seconds, so both give
        // 2026-05-04-130709.png.
        capture.clock = () => new DateTime(2026, 5, 4, 13, 7, 9, 100);
        capture.shareScreenshot();
        // Called before a frame has run, while the first capture is still pending, so it must add
        // no path. Three calls therefore leave two paths.
        capture.shareScreenshot();
        g.G.Step(3);
        capture.clock = () => new DateTime(2026, 5, 4, 13, 7, 9, 900);
        capture.shareScreenshot();
        g.G.Step(3);
        Assert.Equal(2, platform.Paths.Count);
        Assert.Equal(Path.Combine(capture.DataFolder, "2026-05-04-130709.png"), Assert.Single(platform.Paths.Distinct()));
        Assert.StartsWith("Screenshot saved to ", g.Screens.noticeLabel!.Text);
    }

    private sealed class CapturingPlatform : PlatformServices
    {
        public List<string> Paths { get; } = [];

        public override void CaptureScreen(string path, Action<bool> done)
        {
            // Records the path and reports success at once without writing a file, so a capture
            // ends as soon as the platform is asked for it.
            Paths.Add(path);
            done(true);
        }
    }
}
