/*
 * Checks the social login where the network fails or isn't there. A stored social player must
 * still get past the fetching screen to the menu without a picture. The login button must leave
 * the screen as it is when online and open the no-internet dialog when offline.
 */
using Ludo.Game.UI;
using Ludo.TestSupport;

namespace Ludo.Game.Tests.Login;

public class SocialLoginTests
{
    [Fact]
    public void A_stored_social_identity_reaches_the_menu_even_when_its_picture_cannot_be_had()
    {
        // The tests' server address is a closed port: the download fails at once.
        using var f = LoginFixture.ReturningGuest(s => s.SetString("Login", "Facebook"));
        f.Game.PumpUntil(() => f.Shows("MainScreen"), "the menu after a failed download");
        Assert.False(f.Shows("FetchingDataScreen"));
        // The menu must open with no downloaded picture at all, so code that uses Picture has to
        // accept null.
        Assert.Null(f.Screens.profilePicture.Picture);
        Assert.Equal(ScreenManager.Screen.Menu, f.Screens.CurrentScreen);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void The_social_login_button_does_nothing_online_and_asks_for_the_internet_offline(bool online, bool noInternetShown)
    {
        using var f = LoginFixture.ReturningGuest();
        // Set after the fixture has started, so only the button press below sees the changed
        // state.
        f.Manager._online.Reachability.Reachable = online;
        var screen = f.Screens.CurrentScreen;
        f.Manager.OnSocialLogin();
        f.Game.RunFor(0.5);
        Assert.Equal(noInternetShown, f.Screens.noInternetScreen.ActiveSelf);
        if (!noInternetShown) Assert.Equal(screen, f.Screens.CurrentScreen);
    }
}
