/*
 * Checks that copying a template rewires the copy to its own parts, and that world placement
 * follows from the local values of an object and its parents. Each test builds its tree in the
 * callback given to HeadlessGame, which has run by the time the constructor returns, and keeps the
 * objects in captured locals. The copy tests compare references between template and copy. The
 * placement tests compare with worked numbers or with plain recursive definitions, and some read a
 * value before changing the tree, so that a stale remembered result would show.
 */
using System.Numerics;
using Ludo.Engine;
using Ludo.TestSupport;

namespace Ludo.Engine.Tests;

public class TemplateAndTransformTests
{
    /// <summary>A row of a list: wired to its own parts, to something outside, and to handlers.</summary>
    private sealed class Row : Behaviour
    {
        public SceneObject? Icon;
        public Label? Caption;
        public SceneObject? Outside;
        public List<SceneObject> Parts = new();
        public SceneObject[] PartArray = [];
        public int[] Scores = [];
        public List<int> History = new();
        public int Clicks;
        // A closure is not bound to the template, so every copy reports to the same list.
        public Action<Row>? Woke;

        public void OnClicked() => Clicks++;

        protected override void Awake() => Woke?.Invoke(this);
    }

    [Fact]
    public void Instantiate_CopiesTheTreeAndPointsInnerReferencesAndHandlersAtTheCopy()
    {
        SceneObject template = null!, outside = null!, list = null!;
        Row row = null!;
        // The second value is read inside Awake: it is the name of the icon's parent at that
        // moment, or null if the icon was not yet wired or attached.
        var woke = new List<(Row row, string? iconParent)>();
        var game = new HeadlessGame(s =>
        {
            outside = s.Create("Outside");
            list = s.Create("List");
            template = s.Create("RowTemplate");
            template.LocalPosition = new Vector3(1, 2, 3);
            template.LocalRotation = 30;
            var icon = s.Create("Icon", template);
            icon.AddComponent(new Sprite { SpriteName = "star", Depth = 4 });
            var caption = s.Create("Caption", template).AddComponent(new Label { Text = "row" });
            row = template.AddComponent(new Row
            {
                Icon = icon, Caption = caption, Outside = outside,
                Parts = [icon, caption.Owner], PartArray = [icon], Scores = [1, 2], History = [5],
                Woke = r => woke.Add((r, r.Icon?.Parent?.Name)),
            });
            var button = template.AddComponent(new Button());
            // One handler goes through an assignable delegate and one through an event, as both
            // have to be rebound to the copy's row.
            button.OnClick = row.OnClicked;
            template.AddComponent(new TouchArea()).Clicked += row.OnClicked;
        }, HostMode.FixedFrames);

        // Drops whatever the template's own row reported during setup, so the single entry
        // expected below belongs to the copy.
        woke.Clear();
        var copy = game.Scene.Instantiate(template, list);
        var copyRow = copy.GetComponent<Row>()!;

        Assert.Same(list, copy.Parent);
        Assert.Equal(new Vector3(1, 2, 3), copy.LocalPosition);
        Assert.Equal(30, copy.LocalRotation);
        var copyIcon = copy.FindChild("Icon")!;
        Assert.NotSame(template.FindChild("Icon"), copyIcon);
        Assert.Equal("star", copyIcon.GetComponent<Sprite>()!.SpriteName);
        Assert.Same(copyIcon, copyRow.Icon);
        Assert.Same(copy.FindChild("Caption")!.GetComponent<Label>(), copyRow.Caption);
        // Outside is not part of the template's tree, so the copy shares it instead of getting its
        // own.
        Assert.Same(outside, copyRow.Outside);
        Assert.Equal(new[] { copyIcon, copy.FindChild("Caption") }, copyRow.Parts);
        Assert.Same(copyIcon, Assert.Single(copyRow.PartArray));
        // It woke once, with its own subtree already in place.
        Assert.Equal((copyRow, copy.Name), Assert.Single(woke));

        // Clicking the copy's button reaches the copy's row only: its count goes to 1 while the
        // template's stays 0.
        copy.GetComponent<Button>()!.Click();
        copy.GetComponent<TouchArea>()!.Clicked -= copyRow.OnClicked;
        Assert.Equal(1, copyRow.Clicks);
        Assert.Equal(0, row.Clicks);

        // Collections of plain values are the copy's own too.
        copyRow.Scores[0] = 99;
        copyRow.History.Add(6);
        Assert.Equal(new[] { 1, 2 }, row.Scores);
        Assert.Equal(new[] { 5 }, row.History);
    }

    /// <summary>Points at one thing: each case of the table below gets one.</summary>
    private sealed class Pointer : Behaviour
    {
        public object? Target;
        public Action? Handler;

        /// <summary>
        /// Does nothing when called; it gives a handler an instance to be bound to, which the test
        /// reads from the delegate's Target.
        /// </summary>
        public void Ping() { }
    }

    [Fact]
    public void Instantiate_PointsEachReferenceAtTheThingInTheSamePlaceOfTheCopy()
    {
        // Holder > (Template > (A > A1 with a label, B with a sprite and the pointers), Beside).
        var cases = new List<(string Case, Func<Scene, SceneObject, object> InTemplate, Func<SceneObject, object?> InCopy, bool Handler)>
        {
            ("the template itself", (_, t) => t, c => c, false),
            ("an object two levels down", (_, t) => t.FindDescendant("A1")!, c => c.FindDescendant("A1")!, false),
            ("a component two levels down", (_, t) => t.FindDescendant("A1")!.GetComponent<Label>()!, c => c.FindDescendant("A1")!.GetComponent<Label>()!, false),
            ("a component beside the pointers", (_, t) => t.FindChild("B")!.GetComponent<Sprite>()!, c => c.FindChild("B")!.GetComponent<Sprite>()!, false),
            ("the template's parent", (_, t) => t.Parent!, _ => null, false),
            ("an object beside the template", (_, t) => t.Parent!.FindChild("Beside")!, _ => null, false),
            ("an object of the same name elsewhere", (s, _) => s.Find("Elsewhere")!.FindChild("A")!, _ => null, false),
            ("a handler on a component inside", (_, t) => t.FindDescendant("A1")!.GetComponent<Pointer>()!, c => c.FindDescendant("A1")!.GetComponent<Pointer>()!, true),
            ("a handler on a component outside", (_, t) => t.Parent!.FindChild("Beside")!.GetComponent<Pointer>()!, _ => null, true),
        };
        SceneObject template = null!;
        var pointers = new List<Pointer>();
        var game = new HeadlessGame(s =>
        {
            var holder = s.Create("Holder");
            // The template sits under Holder, so that its parent and its neighbour are real things
            // outside the tree being copied.
            template = s.Create("Template", holder);
            var a = s.Create("A", template);
            var a1 = s.Create("A1", a);
            a1.AddComponent(new Label());
            a1.AddComponent(new Pointer());
            var b = s.Create("B", template);
            b.AddComponent(new Sprite());
            s.Create("Beside", holder).AddComponent(new Pointer());
            // Shares its name with the template's own A; matching by name would wrongly turn a
            // pointer at this one towards the copy's A.
            s.Create("A", s.Create("Elsewhere"));
            foreach (var (_, inTemplate, _, handler) in cases)
            {
                var target = inTemplate(s, template);
                // Each case adds one pointer to B in list order, so case i is the i-th Pointer
                // both here and among the copy's components. For a handler case the target is
                // itself a Pointer, and its Ping is the bound method.
                pointers.Add(b.AddComponent(handler ? new Pointer { Handler = ((Pointer)target).Ping } : new Pointer { Target = target }));
            }
        }, HostMode.FixedFrames);

        var copy = game.Scene.Instantiate(template, template.Parent);

        var copied = copy.FindChild("B")!.Components.ToArray().OfType<Pointer>().ToList();
        for (var i = 0; i < cases.Count; i++)
        {
            var (what, _, inCopy, handler) = cases[i];
            // A delegate's Target is the instance its method is bound to, so handlers can be
            // compared like plain references.
            var before = handler ? pointers[i].Handler!.Target : pointers[i].Target;
            var after = handler ? copied[i].Handler!.Target : copied[i].Target;
            // Null: the copy points at the template's own target.
            var expected = inCopy(copy) ?? before;
            Assert.True(ReferenceEquals(expected, after), $"{what}: pointed at {after} rather than {expected}");
            if (!ReferenceEquals(before, expected)) Assert.NotSame(before, after);
        }
    }

    [Fact]
    public void Instantiate_OfAnInactiveTemplate_GivesAnInactiveCopyThatWakesWhenShown()
    {
        SceneObject template = null!;
        var woke = new List<Row>();
        var game = new HeadlessGame(s =>
        {
            template = s.Create("Template");
            // Switched off before the row is added, so the template's row does not wake and the
            // list stays empty until the copy is shown.
            template.SetActive(false);
            template.AddComponent(new Row { Woke = woke.Add });
        }, HostMode.FixedFrames);

        var copy = game.Scene.Instantiate(template);
        Assert.False(copy.ActiveSelf);
        Assert.Empty(woke);

        copy.SetActive(true);
        Assert.Same(copy.GetComponent<Row>(), Assert.Single(woke));
    }

    [Fact]
    public void Instantiate_FromAnAwakeDuringAnotherCopy_WiresBothCopies()
    {
        SceneObject outer = null!, inner = null!;
        var game = new HeadlessGame(s =>
        {
            inner = s.Create("Inner");
            var innerIcon = s.Create("InnerIcon", inner);
            inner.AddComponent(new Row { Icon = innerIcon });
            // An inactive template gives an inactive copy, so the nested row is not woken; its
            // icon must be wired all the same.
            inner.SetActive(false);

            // The check against outer in the handler below keeps the template's own waking from
            // making a copy; it passes for the copy's row, whose owner is the new object.
            outer = s.Create("Outer");
            var icon = s.Create("Icon", outer);
            // The row wakes while the outer copy is still being switched on, and copies the inner template.
            outer.AddComponent(new Row { Icon = icon, Woke = row => { if (row.Owner != outer) row.Outside = s.Instantiate(inner, row.Owner); } });
        }, HostMode.FixedFrames);

        var copy = game.Scene.Instantiate(outer);

        var row = copy.GetComponent<Row>()!;
        // The references of the outer copy must come through even though a second copy was made
        // before the first had finished.
        Assert.Same(copy.FindChild("Icon"), row.Icon);
        var nested = row.Outside!;
        Assert.Same(copy, nested.Parent);
        Assert.Same(nested.FindChild("InnerIcon"), nested.GetComponent<Row>()!.Icon);
        Assert.NotSame(inner, nested);
    }

    [Fact]
    public void Instantiate_IntoItself_CopiesOnlyWhatWasThere()
    {
        SceneObject template = null!;
        var game = new HeadlessGame(s =>
        {
            template = s.Create("Stack");
            s.Create("Item", template);
        });

        // The copy becomes a child of the very object being copied. Walking the child list live
        // could reach the copy itself, so the children copied must be those present at the start.
        game.Scene.Instantiate(template, template);

        // Item and the copy make 2 children, and the copy holds one Item of its own.
        Assert.Equal(2, template.ChildCount);
        Assert.Equal(1, template.GetChild(1).ChildCount);
    }

    [Fact]
    public void WorldPlacement_FollowsParentRotationScaleAndPosition()
    {
        SceneObject board = null!, tile = null!, piece = null!;
        var game = new HeadlessGame(s =>
        {
            board = s.Create("Board");
            board.LocalPosition = new Vector3(100, 50, 0);
            board.LocalRotation = 90;
            board.LocalScale = new Vector3(2, 2, 1);
            tile = s.Create("Tile", board);
            tile.LocalPosition = new Vector3(10, 0, 0);
            piece = s.Create("Piece", tile);
            piece.LocalPosition = new Vector3(0, 5, 0);
        });

        // Tile: (10, 0) stretched by 2 is (20, 0), turned by 90 degrees is (0, 20), moved by (100,
        // 50) is (100, 70).
        AssertNear(new Vector3(100, 70, 0), tile.Position);
        // Piece: (0, 5) in the tile is (10, 5) in the board, then (20, 10) stretched, (-10, 20)
        // turned, and (90, 70) moved.
        AssertNear(new Vector3(90, 70, 0), piece.Position);
        Assert.Equal(90, piece.WorldRotation);

        piece.Position = new Vector3(0, 0, 0);
        AssertNear(new Vector3(0, 0, 0), piece.Position);
        // Setting the world position solves for the local one: (0, 0) less (100, 50) is (-100,
        // -50), turned back is (-50, 100), halved is (-25, 50), and less the tile's (10, 0) is
        // (-35, 50).
        AssertNear(new Vector3(-35, 50, 0), piece.LocalPosition);

        // Keeping the world placement across a move to the root, then back.
        piece.SetParent(null, worldPositionStays: true);
        AssertNear(Vector3.Zero, piece.Position);
        // With no parent left, the local values take over the board's turn and stretch; going back
        // under the tile takes them out again, to 0 and 1.
        Assert.Equal(90, piece.LocalRotation);
        Assert.Equal(new Vector3(2, 2, 1), piece.LocalScale);
        piece.SetParent(tile, worldPositionStays: true);
        AssertNear(new Vector3(-35, 50, 0), piece.LocalPosition);
        Assert.Equal(0, piece.LocalRotation);
        Assert.Equal(Vector3.One, piece.LocalScale);
    }

    [Fact]
    public void WorldPosition_ReadAgain_FollowsEveryChangeAtOrAboveTheObject()
    {
        SceneObject board = null!, tile = null!, other = null!, piece = null!;
        var game = new HeadlessGame(s =>
        {
            board = s.Create("Board");
            tile = s.Create("Tile", board);
            tile.LocalPosition = new Vector3(10, 0, 0);
            other = s.Create("Other");
            other.LocalPosition = new Vector3(0, 100, 0);
            piece = s.Create("Piece", tile);
            piece.LocalPosition = new Vector3(1, 0, 0);
        });
        // Each step reads the piece first (so it is kept), then changes something and reads it again.
        var changes = new (string What, Action Change)[]
        {
            ("board moved", () => board.LocalPosition = new Vector3(5, 5, 0)),
            ("board turned", () => board.LocalRotation = 90),
            ("board stretched", () => board.LocalScale = new Vector3(2, 3, 1)),
            ("tile moved", () => tile.LocalPosition = new Vector3(-4, 2, 0)),
            ("piece moved", () => piece.LocalPosition = new Vector3(0, 7, 0)),
            ("piece set in world", () => piece.Position = new Vector3(50, 60, 0)),
            ("piece reparented", () => piece.SetParent(other)),
            ("old parent moved", () => tile.LocalPosition = new Vector3(99, 99, 0)),
            ("new parent moved", () => other.LocalPosition = new Vector3(3, 4, 0)),
            ("piece made a root", () => piece.SetParent(null)),
            ("root piece under a turned board", () => piece.SetParent(board, worldPositionStays: true)),
            ("board moved again", () => board.LocalPosition = new Vector3(-20, 0, 0)),
        };
        // The changes build on one another, so their order matters: for example, the old parent is
        // moved after the piece has left it, when the move must no longer reach the piece.
        foreach (var (what, change) in changes)
        {
            _ = piece.Position;
            _ = tile.Position;
            change();
            // Works out the place from the local position after the change and the parent's own
            // conversion; the comparison below is exact, so both routes must round alike.
            var expected = piece.Parent == null ? piece.LocalPosition : piece.Parent.TransformPoint(piece.LocalPosition);
            Assert.True(expected == piece.Position, $"{what}: {piece.Position} instead of {expected}");
        }
    }

    [Fact]
    public void WorldPlacement_UnderAStretchedParentAndARotatedChild_ScalesInTheParentsAxes()
    {
        SceneObject inner = null!;
        var game = new HeadlessGame(s =>
        {
            var stretched = s.Create("Stretched");
            stretched.LocalScale = new Vector3(2, 1, 1);
            var turned = s.Create("Turned", stretched);
            turned.LocalRotation = 90;
            inner = s.Create("Inner", turned);
            inner.LocalPosition = new Vector3(1, 0, 0);
        });

        // Turned's x axis points along the parent's y, which the stretch leaves alone.
        AssertNear(new Vector3(0, 1, 0), inner.Position);
        AssertNear(new Vector3(1, 0, 0), inner.Parent!.InverseTransformPoint(inner.Position));
    }

    [Fact]
    public void WorldPlacement_OfADeepTree_GivesTheSameNumbersAsOneLevelAtATime()
    {
        // Twenty levels, moved, turned and stretched ones between holders left at their parent's origin.
        SceneObject leaf = null!;
        var game = new HeadlessGame(s =>
        {
            SceneObject? parent = null;
            for (var i = 0; i < 20; i++)
            {
                var o = s.Create($"L{i}", parent);
                // Levels 1, 4, 7 and so on up to 19 stay at their defaults, so the leaf itself is
                // one of the plain holders.
                if (i % 3 != 1)
                {
                    // Odd levels get a z of negative zero, and some levels a rotation of negative
                    // zero, since leaving out a step that looks like no change can flip the sign
                    // of a zero.
                    o.LocalPosition = new Vector3(i * 1.7f - 9, 3.1f - i, i % 2 == 0 ? 0.5f : -0f);
                    o.LocalRotation = i % 4 == 0 ? -0f : 13.5f * i;
                    o.LocalScale = i % 5 == 0 ? Vector3.One : new Vector3(1.1f, 0.9f, 1);
                }
                parent = o;
            }
            leaf = parent!;
        });

        AssertSameAsOneLevelAtATime(leaf);
    }

    [Fact]
    public void WorldPlacement_AskedAgain_FollowsMovesTurnsAndReparentingAbove()
    {
        SceneObject top = null!, middle = null!, holder = null!, other = null!;
        var game = new HeadlessGame(s =>
        {
            top = s.Create("Top");
            top.LocalPosition = new Vector3(30, -10, 0);
            middle = s.Create("Middle", top);
            holder = s.Create("Holder", middle);
            other = s.Create("Other");
            other.LocalRotation = 45;
        });
        // Each change comes after a look, so that whatever the look keeps has to follow it.
        var changes = new (string What, Action Change)[]
        {
            ("unmoved level moved", () => middle.LocalPosition = new Vector3(5, 6, 0)),
            ("moved level moved again", () => middle.LocalPosition = new Vector3(-2, 1, 0)),
            ("moved level back at the origin", () => middle.LocalPosition = Vector3.Zero),
            ("unmoved level turned", () => middle.LocalRotation = 30),
            ("turned level turned again", () => middle.LocalRotation = -75),
            ("turn taken back", () => middle.LocalRotation = 0),
            ("turned to the angle it had before", () => middle.LocalRotation = -75),
            ("turn taken back again", () => middle.LocalRotation = 0),
            ("unmoved level stretched", () => middle.LocalScale = new Vector3(2, 0.5f, 1)),
            ("stretch taken back", () => middle.LocalScale = Vector3.One),
            ("top at the origin", () => top.LocalPosition = Vector3.Zero),
            ("middle under a turned root", () => middle.SetParent(other)),
            ("holder made a root", () => holder.SetParent(null)),
            ("holder back under the middle", () => holder.SetParent(middle)),
            ("turned root moved", () => other.LocalPosition = new Vector3(7, 7, 0)),
            ("turned root turned again", () => other.LocalRotation = 200),
        };
        // The steps go back and forth between a level with no effect of its own and one that
        // moves, turns or stretches, while the holder below keeps its default placement
        // throughout.
        foreach (var (what, change) in changes)
        {
            // The result is thrown away; the call only gives the holder a chance to remember
            // something about the levels above it.
            holder.InverseTransformPoint(Vector3.One);
            change();
            AssertSameAsOneLevelAtATime(holder, what);
        }
    }

    // World to local and back, and the world rotation and scale, bit for bit as the plain definitions give them.
    private static void AssertSameAsOneLevelAtATime(SceneObject o, string what = "")
    {
        // An ordinary point, one with signed zeros, and one mixing small and large numbers, where
        // a different order of operations could show in the last bits.
        foreach (var point in new[] { new Vector3(123.4f, -56.7f, 0.25f), new Vector3(-0f, 0, -0f), new Vector3(1e-3f, 7e4f, 2) })
        {
            AssertSameBits(ToLocalOneLevelAtATime(o, point), o.InverseTransformPoint(point), $"{what}: to local");
            AssertSameBits(ToWorldOneLevelAtATime(o, point), o.TransformPoint(point), $"{what}: to world");
        }
        AssertSameBits(new Vector3(RotationOneLevelAtATime(o), 0, 0), new Vector3(o.WorldRotation, 0, 0), $"{what}: rotation");
        AssertSameBits(ScaleOneLevelAtATime(o), o.WorldScale, $"{what}: scale");

        // The plain definition: the parent's answer, then this level's move, turn and stretch undone.
        static Vector3 ToLocalOneLevelAtATime(SceneObject o, Vector3 world)
        {
            // The recursion reaches the root before anything is computed, so the root's placement
            // is undone first. The order within a level is the reverse of the way to world, and no
            // scale may be zero, as it divides.
            var p = o.Parent == null ? world : ToLocalOneLevelAtATime(o.Parent, world);
            var d = SceneObject.Rotate(new Vector2(p.X - o.LocalPosition.X, p.Y - o.LocalPosition.Y), -o.LocalRotation);
            var s = o.LocalScale;
            return new Vector3(d.X / s.X, d.Y / s.Y, (p.Z - o.LocalPosition.Z) / s.Z);
        }

        // This level's stretch, turn and move, then the parent's.
        static Vector3 ToWorldOneLevelAtATime(SceneObject o, Vector3 local)
        {
            var s = o.LocalScale;
            var d = SceneObject.Rotate(new Vector2(local.X * s.X, local.Y * s.Y), o.LocalRotation);
            var p = new Vector3(o.LocalPosition.X + d.X, o.LocalPosition.Y + d.Y, o.LocalPosition.Z + local.Z * s.Z);
            return o.Parent == null ? p : ToWorldOneLevelAtATime(o.Parent, p);
        }

        // The sum is added from the root down; floats added in another order could differ in the
        // last bit and fail the comparison.
        static float RotationOneLevelAtATime(SceneObject o) => o.LocalRotation + (o.Parent == null ? 0 : RotationOneLevelAtATime(o.Parent));

        static Vector3 ScaleOneLevelAtATime(SceneObject o) => o.Parent == null ? o.LocalScale : o.LocalScale * ScaleOneLevelAtATime(o.Parent);
    }

    /// <summary>
    /// Equal floats can still differ here: 0 and -0 compare equal with == but have different bits,
    /// so the sign of a zero counts.
    /// </summary>
    private static void AssertSameBits(Vector3 expected, Vector3 got, string what) =>
        Assert.True(BitConverter.SingleToInt32Bits(expected.X) == BitConverter.SingleToInt32Bits(got.X)
            && BitConverter.SingleToInt32Bits(expected.Y) == BitConverter.SingleToInt32Bits(got.Y)
            && BitConverter.SingleToInt32Bits(expected.Z) == BitConverter.SingleToInt32Bits(got.Z),
            $"{what}: {got} instead of {expected}");

    [Fact]
    public void Reparenting_IsImmediateAndRefusesCycles()
    {
        SceneObject a = null!, b = null!, piece = null!;
        var game = new HeadlessGame(s =>
        {
            a = s.Create("A");
            b = s.Create("B");
            piece = s.Create("Piece", a);
        });

        // No frame is run between the move and the checks, so both child lists must be up to date
        // when SetParent returns.
        piece.SetParent(b);
        Assert.Equal(0, a.ChildCount);
        Assert.Equal(1, b.ChildCount);

        // The piece is now a child of b, so putting b under it would close a loop, and so would
        // putting b under itself.
        Assert.Throws<InvalidOperationException>(() => b.SetParent(piece));
        Assert.Throws<InvalidOperationException>(() => b.SetParent(b));

        b.SetSiblingIndex(0);
        Assert.Equal(new[] { "B", "A" }, game.Scene.Roots.Select(r => r.Name));
    }

    /// <summary>
    /// Allows a distance of less than 0.001 over the three axes together, for results that pass
    /// through a rotation and may be off by rounding.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
    }
}
