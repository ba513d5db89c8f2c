/*
 * Opens the rules dialog and checks that its text, scroll offset, fades and scroll bar agree.
 * OnRules hands over the game with the view, its helper and the view's position; the caller owns
 * that game and disposes it through its own using variable. Offset runs from 0 at the top to
 * MaxOffset at the end, and changes made by input or to line counts are read after a step.
 */
using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Core;
using Ludo.Game.Tests.Setup;

namespace Ludo.Game.Tests.Navigation;

public class RulesScrollTests
{
    private static (SetupGame T, ScrollView Scroll, GameRulesHelper Rules, Vector2 At) OnRules()
    {
        var t = new SetupGame();
        t.Screens.OpenRuleDialog();
        t.Settle();
        var view = t.G.Find("RulesView");
        return (t, view.GetComponent<ScrollView>()!, t.G.Scene.FindAll<GameRulesHelper>().Single(), new Vector2(view.Position.X, view.Position.Y));
    }

    /// <summary>
    /// Goes by way of the midpoint with a step after each event, so that the scene sees a movement
    /// over several frames and not a jump.
    /// </summary>
    private static void Drag(SetupGame t, Vector2 from, Vector2 to)
    {
        t.G.Scene.Input.PointerDown(from);
        t.G.Step();
        t.G.Scene.Input.PointerMove((from + to) / 2);
        t.G.Step();
        t.G.Scene.Input.PointerMove(to);
        t.G.Step();
        t.G.Scene.Input.PointerUp(to);
        t.G.Step();
    }

    [Fact]
    public void DragAndWheelScrollAndStopAtBothEnds()
    {
        var (t, scroll, _, at) = OnRules();
        using var _t = t;
        // Y grows upwards, so a drag of +300 pushes the text up and raises Offset; the check lets
        // up to 50 of that go missing.
        Drag(t, at, at + new Vector2(0, 300));
        Assert.True(scroll.Offset > 250, $"a drag moved the text {scroll.Offset}");
        // Fifty turns go well past the end, so the exact match with MaxOffset shows that the
        // offset is held there; the same goes for 0 on the way back.
        for (var i = 0; i < 50; i++) t.G.Scene.Input.Wheel(-200);
        t.G.Step();
        Assert.Equal(scroll.MaxOffset, scroll.Offset);
        for (var i = 0; i < 50; i++) t.G.Scene.Input.Wheel(200);
        t.G.Step();
        Assert.Equal(0, scroll.Offset);
    }

    [Fact]
    public void TheEndOfTheTextMeetsTheBottomOfTheView()
    {
        var (t, scroll, rules, _) = OnRules();
        using var _t = t;
        scroll.Offset = scroll.MaxOffset;
        var last = rules.sections[^1].Body;
        // The body's position is its centre, so half its height is taken off to reach the lower
        // edge, and Offset is added because scrolling lifts the text. The view's own lower edge
        // lies at -ViewHeight / 2.
        var bottomOfText = last.Owner.LocalPosition.Y - last.Size.Y / 2 + scroll.Offset;
        // The last line ends within the bottom margin, not half a view above it.
        Assert.InRange(bottomOfText - -scroll.ViewHeight / 2, 0, 2 * GameRulesHelper.Margin + 1);
    }

    [Fact]
    public void SectionsRestackByTheLinesTheirTextTook()
    {
        var (t, scroll, rules, _) = OnRules();
        using var _t = t;
        var before = scroll.ContentHeight;
        foreach (var (_, body) in rules.sections) body.LineCount = 1;
        t.G.Step();
        Assert.True(scroll.ContentHeight < before);
        var firstBody = rules.sections[0].Body.Owner.LocalPosition.Y;
        // A body of one line is BodyLine high, so its lower edge lies half of that below its
        // centre; the next heading follows from there.
        Assert.Equal(firstBody - GameRulesHelper.BodyLine / 2 - GameRulesHelper.SectionGap - 24, rules.sections[1].Heading.Owner.LocalPosition.Y, 3);
    }

    [Fact]
    public void TheBarShowsThePlaceAndATouchOnItScrolls()
    {
        var (t, scroll, rules, _) = OnRules();
        using var _t = t;
        Assert.False(rules.topFade!.ActiveSelf);
        Assert.True(rules.bottomFade!.ActiveSelf);
        var top = rules.barThumb!.LocalPosition.Y;
        var bar = rules.barTrack!.Owner;
        // Half the track's height below its centre is its lower end, so the tap must scroll to
        // within 3 of MaxOffset.
        t.G.Scene.Input.Tap(new Vector2(bar.Position.X, bar.Position.Y - rules.barTrack.Size.Y / 2));
        t.G.Step();
        Assert.InRange(scroll.Offset, scroll.MaxOffset - 3, scroll.MaxOffset);
        Assert.True(rules.barThumb.LocalPosition.Y < top);
        Assert.True(rules.topFade.ActiveSelf && !rules.bottomFade.ActiveSelf);
    }
}
