/*
 * Checks the guest login from the first start to the menu and back again after a restart. The
 * tests drive the real scene through LoginFixture: the guest button opens the profile editor, and
 * confirming a long enough name writes the account to the settings and shows the menu. Results are
 * read in the settings, on the screens and in the manager, since all three must agree.
 */
using Ludo.Game.UI;
using Xunit;

namespace Ludo.Game.Tests.Login;

public class GuestLoginTests
{
    /// <summary>
    /// A GUID in lower case with hyphens and no braces, in groups of 8, 4, 4, 4 and 12 hex digits.
    /// </summary>
    private const string GuidPattern = "^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$";

    [Fact]
    public void First_start_shows_the_login_screen_and_the_back_key_stays_there()
    {
        using var f = new LoginFixture();
        Assert.Equal(ScreenManager.Screen.Login, f.Screens.CurrentScreen);
        Assert.True(f.Shows("LoginScreen"));
        Assert.False(f.Shows("MainScreen"));

        // No screen lies behind the login screen, so the back key must change nothing.
        f.Game.PressBack();
        Assert.Equal(ScreenManager.Screen.Login, f.Screens.CurrentScreen);
        Assert.True(f.Shows("LoginScreen"));
    }

    [Fact]
    public void The_guest_control_opens_an_empty_editor_on_the_first_avatar()
    {
        using var f = new LoginFixture();
        f.Game.Click("GuestButton");
        f.Game.Step();

        Assert.Equal(ScreenManager.Screen.Profile, f.Screens.CurrentScreen);
        Assert.True(f.Shows("ProfileScreen"));
        Assert.False(f.Shows("LoginScreen"));
        Assert.False(f.Shows("WrongNameAlert"));
        Assert.Equal("", f.Editor.inputField.Text);
        // The field itself stays empty while the label shows the prompt, so the prompt can't be
        // confirmed as a name.
        Assert.Equal("Enter your name", f.Editor.playerName.Text);
        Assert.Equal(0, f.Editor.selectedIndex);
        Assert.Equal("F01", f.Editor.playerProfilePhoto.SpriteName);
    }

    /// <summary>
    /// Only the length counts and spaces aren't trimmed: three spaces make a valid name, while two
    /// spaces are refused in the test further down.
    /// </summary>
    [Theory]
    [InlineData("Ann")]
    [InlineData("   ")]
    [InlineData("Zoë Ng")]
    public void A_name_of_three_characters_or_more_makes_a_new_account(string name)
    {
        using var f = new LoginFixture();
        f.LogInAsGuest(name);

        var s = f.Settings;
        Assert.Equal("Guest", s.GetString("Login"));
        Assert.Matches(GuidPattern, s.GetString("PlayerID"));
        Assert.Equal(name, s.GetString("PlayerName"));
        Assert.Equal(0, s.GetInt("PhotoID"));
        Assert.Equal(1, s.GetInt("Level"));
        // These are the starting values of a new account: no wins or losses, 1000 experience and
        // 10000 gold.
        Assert.Equal((0, 0, 1000, 10000), (s.GetInt("Wins"), s.GetInt("Loses"), s.GetInt("Exp"), s.GetInt("Gold")));

        Assert.Equal(ScreenManager.Screen.Menu, f.Screens.CurrentScreen);
        Assert.True(f.Shows("MainScreen"));
        Assert.False(f.Shows("ProfileScreen"));
        Assert.Equal(name, f.Screens.nameLabel.Text);
        Assert.Equal("Level 1", f.Screens.levelLabel.Text);
        // Formatted with the culture of the test run, as the label is, so the group separator
        // matches on any machine.
        Assert.Equal((10000).ToString("n0"), f.Screens.goldLabel.Text);
        Assert.Equal(("Guest", name, 0, 1), (f.Manager.LoginMode, f.Manager.Name, f.Manager.PhotoIDIndex, f.Manager.Level));
        // The id is made at random, so it can only be compared with the one that was stored.
        Assert.Equal(s.GetString("PlayerID"), f.Manager.SocialID);
    }

    [Theory]
    [InlineData("")]
    [InlineData("Al")]
    [InlineData("  ")]
    public void A_name_under_three_characters_shows_the_warning_and_stores_nothing(string name)
    {
        using var f = new LoginFixture();
        f.LogInAsGuest(name);

        Assert.True(f.Shows("WrongNameAlert"));
        Assert.Equal(ScreenManager.Screen.Profile, f.Screens.CurrentScreen);
        Assert.Equal("", f.Settings.GetString("Login"));
        Assert.Equal("", f.Settings.GetString("PlayerName"));
        // A new account would have 10000 gold here, so 0 shows that the refused name created none.
        Assert.Equal(0, f.Settings.GetInt("Gold"));
    }

    [Fact]
    public void The_warning_goes_with_its_control_or_the_back_key_and_the_editor_stays()
    {
        using var f = new LoginFixture();
        f.LogInAsGuest("Al");
        f.Game.Click("WrongNameOk");
        Assert.False(f.Shows("WrongNameAlert"));

        // The field still holds "Al", so confirming again must bring the warning back for the back
        // key to close.
        f.Game.Click("ProfileConfirm");
        Assert.True(f.Shows("WrongNameAlert"));
        f.Game.PressBack();
        Assert.False(f.Shows("WrongNameAlert"));
        Assert.True(f.Shows("ProfileScreen"));

        // Not editing, so a second back key has nowhere to go.
        f.Game.PressBack();
        Assert.True(f.Shows("ProfileScreen"));
        Assert.Equal(ScreenManager.Screen.Profile, f.Screens.CurrentScreen);

        // The editor must still work after the warnings: EnterName deletes "Al" before it types,
        // and the longer name is accepted.
        f.EnterName("Alba");
        f.Game.Click("ProfileConfirm");
        Assert.Equal("Alba", f.Settings.GetString("PlayerName"));
    }

    [Fact]
    public void The_chosen_avatar_is_stored_and_shown_in_the_menu()
    {
        using var f = new LoginFixture();
        f.Game.Click("GuestButton");
        f.Game.Click("AvatarPageRight");
        f.Game.Click("AvatarPageRight");
        f.Game.Click("AvatarItem3");
        // Two pages on, the fourth item is avatar 2 × 6 + 3 = 15, which is M08. The same 15 must
        // be stored as PhotoID.
        Assert.Equal("M08", f.Editor.playerProfilePhoto.SpriteName);
        f.EnterName("Sam");
        f.Game.Click("ProfileConfirm");

        Assert.Equal(15, f.Settings.GetInt("PhotoID"));
        Assert.Equal("M08", f.Screens.profilePicture.SpriteName);
    }

    [Fact]
    public void A_stored_guest_starts_on_the_menu_after_a_restart()
    {
        using var f = new LoginFixture();
        f.LogInAsGuest("Ann");
        // The reload builds new managers over the same settings folder, so the name and picture on
        // the menu can only come from what was stored.
        f.Game.Scene.Reload();
        f.Game.Step(2);

        Assert.Equal(ScreenManager.Screen.Menu, f.Screens.CurrentScreen);
        Assert.True(f.Shows("MainScreen"));
        Assert.False(f.Shows("LoginScreen"));
        Assert.Equal("Ann", f.Screens.nameLabel.Text);
        Assert.Equal("F01", f.Screens.profilePicture.SpriteName);
    }
}
