/*
 * Checks editing the profile of a player who already has an account. The editor must open with the
 * stored name and picture, on the page that holds that picture. Confirming writes the changes and
 * returns to the menu, while leaving with the back key reloads the scene from the settings and so
 * drops them. One test starts from a social login, whose picture has to be downloaded before the
 * menu appears.
 */
using Ludo.Game.UI;
using Ludo.TestSupport;
using Xunit;

namespace Ludo.Game.Tests.Login;

public class ProfileEditTests
{
    [Fact]
    public void The_editor_opens_on_the_current_name_and_picture()
    {
        using var f = LoginFixture.ReturningGuest();
        f.Game.Click("ProfileButton");
        f.Game.Step();

        Assert.Equal(ScreenManager.Screen.Profile, f.Screens.CurrentScreen);
        Assert.True(f.Manager.isEditMode);
        Assert.False(f.Shows("MainScreen"));
        Assert.Equal("Ann", f.Editor.inputField.Text);
        Assert.Equal(4, f.Editor.selectedIndex);
        Assert.Equal("F03", f.Editor.playerProfilePhoto.SpriteName);
        Assert.True(f.Shows("ProfileBackButton"));
    }

    [Fact]
    public void The_editor_opens_on_the_page_that_holds_the_chosen_picture()
    {
        // With six avatars to a page, 14 is on page 14 / 6 = 2, the last one, so the right arrow
        // must be hidden.
        using var f = LoginFixture.ReturningGuest(s => s.SetInt("PhotoID", 14));
        f.Game.Click("ProfileButton");
        f.Game.Step();

        Assert.Equal((2, 14), (f.Editor.pageNumber, f.Editor.selectedIndex));
        Assert.Contains(f.Editor.profileDP, item => item.index == 14);
        Assert.True(f.Editor.leftButton.ActiveSelf);
        Assert.False(f.Editor.rightButton.ActiveSelf);
    }

    [Fact]
    public async Task Saving_an_edit_keeps_the_statistics_and_makes_a_new_guest_id()
    {
        await using var server = await StudioTestServer.StartAsync();
        // The test server supplies the picture, so its address has to be known before the scene is
        // built.
        using var f = LoginFixture.ReturningGuest(s => s.SetString("Login", "Facebook"), server.Url);
        // A social-network player reaches the menu once the picture download ends.
        Assert.True(f.Shows("FetchingDataScreen"));
        f.Game.PumpUntil(() => f.Shows("MainScreen"), "the menu after the picture download");
        // Confirms that a downloaded picture is really in place; otherwise the change to M01 at
        // the end would prove little.
        Assert.Equal((300, 300), (f.Screens.profilePicture.Picture?.Width, f.Screens.profilePicture.Picture?.Height));
        f.Game.Click("ProfileButton");
        f.Game.Click("AvatarItem1");
        f.EnterName("Annie");
        f.Game.Click("ProfileConfirm");

        var s = f.Settings;
        Assert.Equal("Guest", s.GetString("Login"));
        // Saving turns the social login into a guest one, so the old id must not stay with it.
        Assert.NotEqual("old-id", s.GetString("PlayerID"));
        Assert.True(Guid.TryParseExact(s.GetString("PlayerID"), "D", out _));
        Assert.Equal("Annie", s.GetString("PlayerName"));
        Assert.Equal(1, s.GetInt("PhotoID"));
        // These are the seeded numbers. An edit must not run the new-account path, which would set
        // the gold to 10000 and the experience to 1000.
        Assert.Equal((5, 3, 4200, 777, 1), (s.GetInt("Wins"), s.GetInt("Loses"), s.GetInt("Exp"), s.GetInt("Gold"), s.GetInt("Level")));

        Assert.Equal(ScreenManager.Screen.Menu, f.Screens.CurrentScreen);
        Assert.Equal("Annie", f.Screens.nameLabel.Text);
        // The stored Level is still 1, so the label doesn't show that value. A new guest with 1000
        // experience sees level 1, while this one with 4200 sees level 4.
        Assert.Equal("Level 4", f.Screens.levelLabel.Text);
        Assert.Equal((777).ToString("n0"), f.Screens.goldLabel.Text);
        Assert.Equal("M01", f.Screens.profilePicture.SpriteName);
    }

    [Fact]
    public void The_back_key_drops_an_unsaved_edit()
    {
        using var f = LoginFixture.ReturningGuest();
        f.Game.Click("ProfileButton");
        f.EnterName("Bo");
        f.Game.Click("ProfileConfirm");
        Assert.True(f.Shows("WrongNameAlert"));

        // The first back key only takes the warning away.
        f.Game.PressBack();
        Assert.True(f.Shows("ProfileScreen"));
        // Counted after the first back key, so the single reload found below belongs to the second
        // one.
        var reloads = f.Game.Scene.ReloadCount;

        f.Game.PressBack();
        f.Game.Step(2);
        Assert.Equal(reloads + 1, f.Game.Scene.ReloadCount);
        Assert.Equal(ScreenManager.Screen.Menu, f.Screens.CurrentScreen);
        Assert.False(f.Manager.isEditMode);
        // The typed "Bo" was refused and never stored, so the reload brings back the old name with
        // the old id.
        Assert.Equal("Ann", f.Settings.GetString("PlayerName"));
        Assert.Equal("old-id", f.Settings.GetString("PlayerID"));
        Assert.Equal("Ann", f.Screens.nameLabel.Text);
    }
}
