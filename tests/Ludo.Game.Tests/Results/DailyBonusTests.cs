/*
 * Checks the once-a-day gold gift against a fixed clock. StartLoggedIn boots the game with a
 * chosen PlayDate and runs its first frame, so whether a gift is due has been settled before the
 * assertions start. The outcome is then read from the current screen and from the Gold and
 * PlayDate settings.
 */
using System.Globalization;
using Ludo.Engine;
using static Ludo.Game.Tests.Results.ResultFixture;
using static Ludo.Game.UI.ScreenManager;

namespace Ludo.Game.Tests.Results;

public class DailyBonusTests
{
    /// <summary>
    /// Whole seconds matter: the culture's date text carries no fractions, and a recorded time is
    /// later parsed and compared with this value for equality.
    /// </summary>
    private static readonly DateTime Now = new(2024, 3, 10, 12, 0, 0);

    private static string Text(DateTime t) => t.ToString(CultureInfo.CurrentCulture);

    [Theory]
    [InlineData(-(23 * 60 + 59), false)] // one minute short of a day
    [InlineData(-24 * 60, true)]
    [InlineData(-3 * 24 * 60, true)] // days missed still give one gift
    [InlineData(60, false)] // the clock was set back an hour before the stored time
    [InlineData(23 * 60, false)] // set back a day: a day past the stored time is still to come
    public void AGiftComesOnlyAFullDayAfterTheStoredTime(int storedMinutesFromNow, bool gift)
    {
        // From noon on 10 March, -1439 minutes is 12:01 on the 9th and gives nothing, while -1440
        // is 12:00 on the 9th and does, so exactly 24 hours is enough.
        var stored = Text(Now.AddMinutes(storedMinutesFromNow));
        using var g = StartLoggedIn(Now, stored, gold: 5000);
        var s = Screens(g);
        if (gift)
        {
            Assert.Equal(Screen.DailyBonus, s.CurrentScreen);
            Assert.True(s.dailyBonusScreen.ActiveSelf && s.backdropOverlay.ActiveSelf);
            Assert.Equal(6000, g.Settings.GetInt("Gold"));
            Assert.Equal(Ludo.Game.Player.StatsManager.FormatGold(6000), s.goldLabel.Text);
            // The stored time jumps to now instead of advancing by one day, so three missed days
            // leave no further gifts waiting.
            Assert.Equal(Text(Now), g.Settings.GetString("PlayDate"));
        }
        else
        {
            Assert.Equal(Screen.Menu, s.CurrentScreen);
            Assert.False(s.dailyBonusScreen.ActiveSelf);
            Assert.Equal(5000, g.Settings.GetInt("Gold"));
            // A refusal must not touch the stored time. Writing now here would push the next gift
            // back at each launch.
            Assert.Equal(stored, g.Settings.GetString("PlayDate"));
        }
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("not a date")] // e.g. written under another culture
    public void AMissingOrUnreadableTimeIsRecordedAsNowWithNoGift(string? stored)
    {
        using var g = StartLoggedIn(Now, stored);
        Assert.Equal(Screen.Menu, Screens(g).CurrentScreen);
        Assert.Equal(5000, g.Settings.GetInt("Gold"));
        var recorded = g.Settings.GetString("PlayDate");
        Assert.True(DateTime.TryParse(recorded, CultureInfo.CurrentCulture, DateTimeStyles.None, out var when), recorded);
        Assert.Equal(Now, when);
    }

    [Fact]
    public void TheGiftDialogCountsUpToTheGiftAndTheBackKeyClosesIt()
    {
        using var g = StartLoggedIn(Now, Text(Now.AddDays(-1)));
        var s = Screens(g);
        var amount = g.Get<Label>("RewardLabel");
        var shown = new List<string>();
        g.RunUntil(() =>
        {
            // Only changes are recorded, so shown[0] is the text found at the first look and
            // shown[1] the first step of the count.
            if (shown.Count == 0 || shown[^1] != amount.Text) shown.Add(amount.Text);
            // The final amount alone is not enough to stop on, because the button's tween may
            // still be running and its end scale is checked below.
            return amount.Text == "1000" && !g.Scene.Tweens.IsTweening(g.Find("DailyBonusGetIt"));
        }, 10);
        Assert.Equal("10", shown[1]);
        Assert.Equal("1000", shown[^1]);
        Assert.Equal(System.Numerics.Vector3.Zero, g.Find("DailyBonusBox").LocalPosition);
        Assert.Equal(new System.Numerics.Vector3(0.6f, 0.6f, 1), g.Find("DailyBonusGetIt").LocalScale);

        g.PressBack();
        Assert.Equal(Screen.Menu, s.CurrentScreen);
        Assert.False(s.dailyBonusScreen.ActiveSelf || s.backdropOverlay.ActiveSelf);
        // Still 5000 + 1000: closing the dialog pays nothing more.
        Assert.Equal(6000, g.Settings.GetInt("Gold"));
    }
}
