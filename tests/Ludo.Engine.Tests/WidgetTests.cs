/*
 * Builds small scenes in a HeadlessGame and checks what the widgets make of them: where Grid puts
 * its children, which picture FrameClip shows and when it finishes, how Slider and ScrollView
 * answer the pointer, and in what order the scene lists widgets for drawing. Scenes are built in
 * the callback given to the game, which also fills the locals the assertions read. Most tests then
 * step or run the game before they look, because layout and input show their effect through
 * frames.
 */
using System.Numerics;
using Ludo.Engine;
using Ludo.TestSupport;

namespace Ludo.Engine.Tests;

public class WidgetTests
{
    /// <summary>
    /// The block as a whole is centred on the grid, not each line: with three per row the second
    /// row starts at -100 like the first and leaves its last place empty. A limit of 0 means a
    /// single line, here from -200 to 200.
    /// </summary>
    [Theory]
    // Five cells of 100: rows first fills left to right, then down; columns first fills down, then right.
    [InlineData(GridArrangement.Horizontal, 3, "-100,50 0,50 100,50 -100,-50 0,-50")]
    [InlineData(GridArrangement.Vertical, 2, "-100,50 -100,-50 0,50 0,-50 100,50")]
    [InlineData(GridArrangement.Horizontal, 0, "-200,0 -100,0 0,0 100,0 200,0")]
    [InlineData(GridArrangement.Vertical, 0, "0,200 0,100 0,0 0,-100 0,-200")]
    public void Grid_LaysOutItsActiveChildrenWhenTheFirstFrameRuns(GridArrangement arrangement, int perLine, string expected)
    {
        SceneObject grid = null!;
        var game = new HeadlessGame(s =>
        {
            grid = s.Create("Grid");
            grid.AddComponent(new Grid { Arrangement = arrangement, MaxPerLine = perLine });
            // Six cells are made and the third is switched off, which leaves five. The inactive
            // one must not keep a gap in the layout.
            for (var i = 0; i < 6; i++) s.Create($"Cell{i}", grid);
            grid.GetChild(2).SetActive(false);
        });

        game.Step();

        var placed = grid.Children.Where(c => c.ActiveSelf).Select(c => $"{c.LocalPosition.X:0},{c.LocalPosition.Y:0}");
        Assert.Equal(expected, string.Join(" ", placed));
    }

    /// <summary>
    /// Two centres 22 apart lie within 36, so the line stays as it is. Five in a line would span 4
    /// * 22 = 88; they come out three to a row, with centres 36 / 2 = 18 apart across and down. A
    /// short last row starts at the left.
    /// </summary>
    [Theory]
    [InlineData(2, "-11,0 11,0")]
    [InlineData(5, "-18,9 0,9 18,9 -18,-9 0,-9")]
    [InlineData(9, "-18,18 0,18 18,18 -18,0 0,0 18,0 -18,-18 0,-18 18,-18")]
    public void Grid_ThatMustFitWrapsACrowdedLineIntoASquareBlock(int children, string expected)
    {
        SceneObject grid = null!;
        var game = new HeadlessGame(s =>
        {
            grid = s.Create("Tile");
            grid.AddComponent(new Grid { CellSize = new Vector2(22, 22), FitWithin = 36 });
            for (var i = 0; i < children; i++) s.Create($"Piece{i}", grid);
        });

        game.Step();

        Assert.Equal(expected, string.Join(" ", grid.Children.Select(c => $"{c.LocalPosition.X:0},{c.LocalPosition.Y:0}")));
    }

    [Fact]
    public void Grid_LaysOutAgainWhenReEnabled()
    {
        SceneObject grid = null!;
        var game = new HeadlessGame(s =>
        {
            grid = s.Create("Grid");
            grid.AddComponent(new Grid { MaxPerLine = 2, CellSize = new Vector2(10, 10) });
            s.Create("A", grid);
        });
        game.Step();
        Assert.Equal(Vector3.Zero, grid.GetChild(0).LocalPosition);

        // The new child arrives after the layout has run, so it is placed only by the switch off
        // and on.
        game.Scene.Create("B", grid);
        grid.SetActive(false);
        grid.SetActive(true);

        // No frame runs after the switch, so the layout must happen while the grid is being
        // enabled. Two cells of 10 centred on the grid lie at -5 and 5.
        Assert.Equal(new Vector3(-5, 0, 0), grid.GetChild(0).LocalPosition);
        Assert.Equal(new Vector3(5, 0, 0), grid.GetChild(1).LocalPosition);
    }

    [Theory]
    [InlineData(HostMode.FixedFrames)]
    [InlineData(HostMode.EventJump)]
    public void FrameClip_ShowsFramesOnTimeAndFinishesOrLoops(HostMode mode)
    {
        FrameClip once = null!, looping = null!;
        Sprite onceSprite = null!, loopSprite = null!;
        var game = new HeadlessGame(s =>
        {
            var a = s.Create("Once");
            onceSprite = a.AddComponent(new Sprite());
            once = a.AddComponent(new FrameClip { Frames = ["f0", "f1", "f2", "f3"], FrameRate = 10 });
            var b = s.Create("Loop");
            loopSprite = b.AddComponent(new Sprite());
            looping = b.AddComponent(new FrameClip { Frames = ["l0", "l1", "l2"], FrameRate = 10, Loop = true });
        }, mode, 0.05f);
        // A negative value stands for not finished, so the range check below fails if the event
        // never comes.
        var finishedAt = -1.0;
        once.Finished += () => finishedAt = game.Time;
        once.Play();
        looping.Play();

        // At 10 frames a second each picture lasts 0.1 s, so at 0.25 the clip shows index 2.
        game.RunFor(0.25);
        Assert.Equal("f2", onceSprite.SpriteName);

        // Now at 0.5. The single clip ended after 4 * 0.1 = 0.4 s and keeps its last picture. The
        // loop is at step 5, and 5 mod 3 = 2; 0.1 s later step 6 brings it back to index 0.
        game.RunFor(0.25);
        Assert.Equal("f3", onceSprite.SpriteName);
        Assert.False(once.IsPlaying);
        Assert.InRange(finishedAt, 0.4 - 1e-6, 0.4 + 1e-6);
        Assert.Equal("l2", loopSprite.SpriteName);
        game.RunFor(0.1);
        Assert.Equal("l0", loopSprite.SpriteName);
        Assert.True(looping.IsPlaying);

        // A finished clip left the frame's walk; played again it runs as the first time.
        game.RunFor(1);
        var again = game.Time;
        // Starting from index 1 leaves three pictures: index 2 is showing after 0.15 s and the end
        // comes after 0.3 s. The handler added above is still attached and overwrites finishedAt.
        once.Play(1);
        game.RunFor(0.15);
        Assert.Equal("f2", onceSprite.SpriteName);
        game.RunFor(0.25);
        Assert.InRange(finishedAt, again + 0.3 - 1e-6, again + 0.3 + 1e-6);
    }

    [Fact]
    public void SliderAndScrollView_FollowTheTouch()
    {
        Slider slider = null!;
        Sprite fill = null!;
        ScrollView view = null!;
        SceneObject content = null!;
        var game = new HeadlessGame(s =>
        {
            var bar = s.Create("Volume");
            bar.LocalPosition = new Vector3(0, 500, 0);
            bar.AddComponent(new TouchArea { Size = new Vector2(400, 40) });
            fill = s.Create("Fill", bar).AddComponent(new Sprite { Fill = FillMethod.Horizontal });
            slider = bar.AddComponent(new Slider { Fill = fill });

            var list = s.Create("List");
            list.AddComponent(new Panel { Clip = true, ClipSize = new Vector2(600, 400) });
            content = s.Create("Content", list);
            view = list.AddComponent(new ScrollView { Content = content, ContentHeight = 1000, ViewHeight = 400 });
        });

        // The bar is 400 wide and centred on 0, so it begins at -200: (100 + 200) / 400 = 0.75.
        game.Tap(new Vector2(100, 500));
        Assert.Equal(0.75f, slider.Value, 3);
        Assert.Equal(0.75f, fill.FillAmount, 3);

        var input = game.Scene.Input;
        input.PointerDown(new Vector2(0, -100));
        input.PointerMove(new Vector2(0, 0));
        // The drag covers 1000 in all, but the content can scroll only 1000 - 400 = 600, so the
        // offset stops there.
        input.PointerMove(new Vector2(0, 900));
        input.PointerUp(new Vector2(0, 900));
        game.Step();
        Assert.Equal(600, view.Offset);
        Assert.Equal(600, content.LocalPosition.Y);

        // The drag ended at 900, outside the list. The pointer goes back over it before the wheel
        // turns, and 600 - 250 leaves 350.
        input.PointerMove(new Vector2(0, 0));
        input.Wheel(250);
        game.Step();
        Assert.Equal(350, view.Offset);
    }

    [Fact]
    public void DrawList_SortsByPanelDepthWidgetDepthAndTreeOrderAndFoldsAlpha()
    {
        var game = new HeadlessGame(s =>
        {
            // Front is created before Back, so only its panel's depth can put its label last in
            // the list.
            var front = s.Create("Front");
            front.AddComponent(new Panel { Depth = 5, Alpha = 0.5f });
            s.Create("FrontLabel", front).AddComponent(new Label { Alpha = 0.5f });
            var back = s.Create("Back");
            s.Create("Low", back).AddComponent(new Sprite { Depth = 0 });
            s.Create("High", back).AddComponent(new Sprite { Depth = 3 });
            s.Create("Hidden", back).AddComponent(new Sprite { Alpha = 0 });
            // Has the same depth as Low and comes after High in the tree. It must be listed
            // straight after Low: depth decides, and tree order settles ties.
            s.Create("Later", back).AddComponent(new Sprite { Depth = 0 });
        });
        var items = new List<DrawItem>();

        game.Scene.CollectDrawList(items);

        Assert.Equal(new[] { "Low", "Later", "High", "FrontLabel" }, items.Select(i => i.Widget.Owner.Name));
        // The panel's alpha multiplies the label's: 0.5 * 0.5 = 0.25. The sprite with alpha 0 is
        // not listed at all.
        Assert.Equal(0.25f, items[^1].Alpha, 4);
    }
}
