/*
 * Checks how the four player panels of a match are filled with names, levels, pictures and gift
 * buttons. The Match helper sets the mode, colour and number of players on the manager and runs
 * DoProfileChanges, and each test then reads the panels. A panel's index is that of its colour:
 * Blue 0, Red 1, Green 2, Yellow 3.
 */
using Ludo.Game.Core;
using Ludo.Game.UI;
using Xunit;

namespace Ludo.Game.Tests.Login;

public class PlayerPanelTests
{
    /// <summary>
    /// Returns the fixture along with the panels because the caller has to dispose it.
    /// </summary>
    private static (LoginFixture F, ProfileHandler Panels) Match(GameRules.Team team, GameRules.Versus versus,
        GameRules.Modes mode = GameRules.Modes.Singleplayer)
    {
        var f = LoginFixture.ReturningGuest();
        var gm = f.Manager;
        gm.Mode = mode;
        gm.PlayerTeam = team;
        gm.Versus = versus;
        // The level differs from the stored 1 and from the computers' level 1, so "LEVEL: 4" can
        // only be the player's own panel.
        gm.Level = 4;
        var panels = f.Game.Scene.FindAll<ProfileHandler>().Single();
        // The gift buttons are switched on first, so a test can tell whether DoProfileChanges hid
        // them or left them alone.
        for (var i = 0; i < 4; i++) panels.giftButtons[i].SetActive(true);
        panels.DoProfileChanges();
        return (f, panels);
    }

    [Fact]
    public void Four_players_on_green_put_the_player_in_panel_two_and_number_the_computers()
    {
        var (f, p) = Match(GameRules.Team.Green, GameRules.Versus.Vs4);
        using var _ = f;
        // The computers are numbered in panel order without a gap for the player: panels 0, 1 and
        // 3 become Player1, Player2 and Player3.
        Assert.Equal(["Player1", "Player2", "Ann", "Player3"], p.playerNames.Select(l => l.Text).ToArray());
        Assert.Equal(["LEVEL: 1", "LEVEL: 1", "LEVEL: 4", "LEVEL: 1"], p.playerLevels.Select(l => l.Text).ToArray());
        // The stored PhotoID of the returning guest is 4, which is the sprite F03.
        Assert.Equal("F03", p.playerDPs[2].SpriteName);
        Assert.All(p.playerDPs, dp => Assert.Contains(dp.SpriteName, f.Screens.avatarSprites));
        Assert.All(p.giftButtons, g => Assert.False(g.ActiveSelf));
    }

    /// <summary>
    /// The opponent sits two panels on, counted round the board: Blue 0 faces 2 and Yellow 3 faces
    /// 1. The other two panels must be hidden.
    /// </summary>
    [Theory]
    [InlineData(GameRules.Team.Blue, 0, 2, 1, 3)]
    [InlineData(GameRules.Team.Red, 1, 3, 0, 2)]
    [InlineData(GameRules.Team.Green, 2, 0, 1, 3)]
    [InlineData(GameRules.Team.Yellow, 3, 1, 0, 2)]
    public void Two_players_use_the_player_and_the_opposite_panel(GameRules.Team team, int player, int computer, int hiddenA, int hiddenB)
    {
        var (f, p) = Match(team, GameRules.Versus.Vs2);
        using var _ = f;
        Assert.Equal("Ann", p.playerNames[player].Text);
        Assert.Equal("LEVEL: 4", p.playerLevels[player].Text);
        Assert.Equal("Player1", p.playerNames[computer].Text);
        Assert.Equal("LEVEL: 1", p.playerLevels[computer].Text);
        Assert.False(p.playerProfileObjects[hiddenA].ActiveSelf);
        Assert.False(p.playerProfileObjects[hiddenB].ActiveSelf);
    }

    [Fact]
    public void A_social_login_shows_the_menu_picture()
    {
        var (f, p) = Match(GameRules.Team.Red, GameRules.Versus.Vs3);
        using var _ = f;
        // Photo 0 would give F01, so a name that isn't in the avatar list proves that the picture
        // was taken from the menu.
        f.Screens.profilePicture.SpriteName = "downloaded";
        p.UpdateProfiles(1, "Facebook", "id", 0, "Ann", 2);
        Assert.Equal("downloaded", p.playerDPs[1].SpriteName);
        Assert.Equal("LEVEL: 2", p.playerLevels[1].Text);
    }

    [Fact]
    public void Panels_of_other_modes_are_left_alone()
    {
        var (f, p) = Match(GameRules.Team.Blue, GameRules.Versus.Vs4, GameRules.Modes.LocalMultiplayer);
        using var _ = f;
        // A local match runs through the same call, but no panel gets a computer's name and the
        // gift buttons stay on as the helper set them.
        Assert.DoesNotContain(p.playerNames, l => l.Text.StartsWith("Player"));
        Assert.All(p.giftButtons, g => Assert.True(g.ActiveSelf));
    }
}
