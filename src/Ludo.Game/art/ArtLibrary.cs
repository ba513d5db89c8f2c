/*
 * Paints the game's pictures into memory from signed distance functions and keeps them by name.
 * The first read of the cached dictionary runs the generator, which fills one dictionary per art
 * group in parallel, merges them and then stamps the nine-slice borders. The board group calls one
 * painter per name; each painter makes its own canvas, lays shapes on it from back to front and
 * converts it to an image, so the order of fills within a painter decides what stays visible.
 * Coordinates are canvas pixels with y pointing down, so a smaller y is higher in the picture.
 */
namespace Ludo.Game.Art;

/// <summary>
/// Every picture the game draws, made in code: mostly white and grey so the scene tints them.
/// Directional pictures point right at rotation 0 ("arrow", "straight_arrow"); "turn_arrow"
/// comes in from the left and bends up; "triangle" and "hand" point up.
/// </summary>
public static class ArtLibrary
{
    /// <summary>
    /// Lazy lets one thread run Generate while others wait, and it keeps an exception as well as a
    /// result. The delay also matters for initialisation: static fields are set in textual order,
    /// so Slices, Pips and RollFaces further down are still null at this point and are ready only
    /// once the type has finished initialising.
    /// </summary>
    private static readonly Lazy<IReadOnlyDictionary<string, ArtImage>> Cached = new(Generate);

    /// <summary>All pictures by name, made once on first use.</summary>
    public static IReadOnlyDictionary<string, ArtImage> All => Cached.Value;

    /// <summary>Names the board scene relies on.</summary>
    public static readonly IReadOnlyList<string> RequiredNames =
    [
        "white", "rounded", "rounded_outline", "tile", "star", "arrow", "turn_arrow", "straight_arrow",
        "circle", "ring", "glow", "triangle", "base", "base_slot", "piece_shadow", "piece_body", "piece_top",
        "dice_1", "dice_2", "dice_3", "dice_4", "dice_5", "dice_6",
        "dice_roll_0", "dice_roll_1", "dice_roll_2", "dice_roll_3", "dice_roll_4", "dice_roll_5",
        "panel", "avatar_frame", "avatar_placeholder", "crown", "hand", "fade",
    ];

    /// <summary>Pictures a match shows all along: the board's and those of the bars around it.</summary>
    public static readonly IReadOnlyList<string> MatchNames = [.. RequiredNames, "pause", "share", "panel_active"];

    /// <summary>Makes every picture afresh, the groups side by side.</summary>
    public static IReadOnlyDictionary<string, ArtImage> Generate()
    {
        Action<IDictionary<string, ArtImage>>[] groups = [AddBoardArt, UiArt.AddTo, AvatarArt.AddTo, ResultArt.AddTo, EmoticonArt.AddTo];
        var made = new Dictionary<string, ArtImage>[groups.Length];
        // Each worker writes only its own slot and its own dictionary, so no lock is needed. The
        // call returns after all groups have finished, so the merge below sees complete
        // dictionaries; a failing group surfaces here as an AggregateException.
        Parallel.For(0, groups.Length, i =>
        {
            made[i] = new Dictionary<string, ArtImage>();
            groups[i](made[i]);
        });
        // Merging follows the order of the groups array, not the order of finishing, so a name
        // made by two groups reliably ends up as the later group's picture.
        var all = new Dictionary<string, ArtImage>();
        foreach (var group in made)
        foreach (var (name, image) in group)
            all[name] = image;
        // This waits for the merge because a listed name such as panel_active is not made by the
        // board group. Names nobody made are skipped, and the copy made by "with" shares the pixel
        // array with the image it replaces.
        foreach (var (name, slice) in Slices)
            if (all.TryGetValue(name, out var image)) all[name] = image with { Slice = slice };
        return all;
    }

    /// <summary>
    /// Every name in RequiredNames is made here, so renaming a key means changing that list too,
    /// and Slices where the picture has a fixed border.
    /// </summary>
    private static void AddBoardArt(IDictionary<string, ArtImage> all)
    {
        all["white"] = White();
        all["fade"] = Fade();
        all["rounded"] = Rounded();
        all["rounded_outline"] = RoundedOutline();
        all["tile"] = Tile();
        all["star"] = Star();
        all["arrow"] = Arrow();
        all["turn_arrow"] = TurnArrow();
        all["straight_arrow"] = StraightArrow();
        all["circle"] = Circle();
        all["ring"] = Ring();
        all["glow"] = Glow();
        all["triangle"] = Triangle();
        all["base"] = Base();
        all["base_slot"] = BaseSlot();
        all["piece_shadow"] = PieceShadow();
        all["piece_body"] = PieceBody();
        all["piece_top"] = PieceTop();
        all["panel"] = PanelBackdrop();
        all["avatar_frame"] = AvatarFrame();
        all["avatar_placeholder"] = AvatarPlaceholder();
        all["crown"] = Crown();
        all["hand"] = Hand();
        for (var n = 1; n <= 6; n++) all["dice_" + n] = DiceFace(n).ToImage();
        for (var f = 0; f < 6; f++) all["dice_roll_" + f] = DiceRollFrame(f);
    }

    // Rounded boxes are drawn at every size and shape; their corners must not stretch.
    private static readonly (string Name, int Slice)[] Slices =
        [("rounded", 34), ("rounded_outline", 34), ("panel", 34), ("panel_active", 34)];

    private static readonly Rgba WhiteColour = Rgba.Grey(1);

    // A vertical gradient from top to bottom, the usual soft light-from-above look.
    private static Func<float, float, Rgba> Vertical(float top, float bottom, float y0, float y1) =>
        (_, y) => Rgba.Grey(top + (bottom - top) * Math.Clamp((y - y0) / (y1 - y0), 0, 1));

    // Shape with an outline band of the given width inside its edge, filled with a paint.
    private static void Outlined(ArtCanvas c, Func<float, float, float> sdf, float width, Rgba outline, Func<float, float, Rgba> fill)
    {
        // Adding to a signed distance moves the edge inwards, so the second fill covers all but a
        // band along the edge. With width 4, a point 2 px inside has distance -2, which becomes 2
        // and stays outline; at -10 it becomes -6 and takes the fill. The fill must be opaque, or
        // the outline colour shows through it.
        c.Fill(sdf, outline);
        c.Fill((x, y) => sdf(x, y) + width, fill);
    }

    // White, opaque at the bottom and clear at the top: the soft edge of a scrolled list.
    private static ArtImage Fade()
    {
        // Sampling at row centres makes the top row 0.5/64 opaque and the bottom row 63.5/64, so
        // neither end is quite clear or quite solid.
        var c = new ArtCanvas(16, 64);
        for (var y = 0; y < 64; y++)
        for (var x = 0; x < 16; x++)
            c.Blend(x, y, Rgba.Grey(1, Math.Clamp((y + 0.5f) / 64f, 0, 1)));
        return c.ToImage();
    }

    private static ArtImage White()
    {
        var c = new ArtCanvas(16, 16);
        // A constant distance far below zero gives full coverage at every pixel, so the square has
        // no softened edge.
        c.Fill((_, _) => -100, WhiteColour);
        return c.ToImage();
    }

    private const int RoundedSize = 128;
    /// <summary>
    /// Comes to 25.6 px, which must stay below the 34 px border in Slices; otherwise part of the
    /// curve falls into the stretched strips and distorts.
    /// </summary>
    private const float RoundedRadius = RoundedSize * 0.2f;

    private static float RoundedShape(float x, float y) =>
        Sdf.RoundedBox(x, y, RoundedSize / 2f, RoundedSize / 2f, RoundedSize / 2f, RoundedSize / 2f, RoundedRadius);

    private static ArtImage Rounded()
    {
        var c = new ArtCanvas(RoundedSize, RoundedSize);
        c.Fill(RoundedShape, WhiteColour);
        return c.ToImage();
    }

    private static ArtImage RoundedOutline()
    {
        var c = new ArtCanvas(RoundedSize, RoundedSize);
        // The second shape is the first one shrunk by 7 px, so cutting it out leaves a 7 px band
        // that lies wholly inside the same outer edge as "rounded".
        c.Fill((x, y) => Sdf.Subtract(RoundedShape(x, y), RoundedShape(x, y) + 7), WhiteColour);
        return c.ToImage();
    }

    private static ArtImage Tile()
    {
        const int s = 96;
        const float h = s / 2f;
        var c = new ArtCanvas(s, s);
        // The face fills the square so neighbouring tiles meet along a thin grey seam.
        c.Fill((_, _) => -100, Rgba.Grey(0.78f));
        // Half sides of h - 2 leave 2 px of the grey below showing on each side, so two neighbours
        // share a 4 px seam. The shade stays 1 near the top left, until x + y passes a fifth of
        // 2s, and falls to about 0.94 at the bottom right.
        c.Fill((x, y) => Sdf.RoundedBox(x, y, h, h, h - 2, h - 2, 5),
            (x, y) => Rgba.Grey(1f - 0.07f * Math.Clamp((x + y) / (2f * s) - 0.2f, 0, 1)));
        // Soft grey inner border and a lit top-left edge for a slight bevel.
        c.Fill((x, y) => Sdf.Ring(Sdf.RoundedBox(x, y, h, h, h - 6, h - 6, 6), 1.2f), Rgba.Grey(0.72f, 0.45f), 2.5f);
        // Negating a distance turns a shape inside out. Intersecting the face with the outside of
        // a copy moved 1.5 px right and down leaves only a thin strip along the top and left
        // edges.
        c.Fill((x, y) => Sdf.Intersect(Sdf.RoundedBox(x, y, h, h, h - 2, h - 2, 5), -Sdf.RoundedBox(x, y, h + 1.5f, h + 1.5f, h - 2, h - 2, 5)),
            Rgba.Grey(0.55f, 0.35f), 2f);
        return c.ToImage();
    }

    private static ArtImage Star()
    {
        const int s = 128;
        var pts = Sdf.StarPoints(64, 67, 56, 24);
        var c = new ArtCanvas(s, s);
        Func<float, float, float> star = (x, y) => Sdf.Polygon(x, y, pts) - 3;
        // A translucent halo, painted first so that the star hides all but its rim. The 4 px
        // feather ramps 2 px either side of an edge already 1 px out, so it ends about 3 px beyond
        // the star.
        c.Fill((x, y) => star(x, y) - 1, Rgba.Grey(0.35f, 0.35f), 4f);
        Outlined(c, star, 4.5f, Rgba.Grey(0.6f), Vertical(1f, 0.88f, 10, 118));
        return c.ToImage();
    }

    private static ArtImage Arrow()
    {
        const int s = 128;
        (float, float)[] pts = [(14, 50), (66, 50), (66, 24), (116, 64), (66, 104), (66, 78), (14, 78)];
        var c = new ArtCanvas(s, s);
        Outlined(c, (x, y) => Sdf.Polygon(x, y, pts) - 3, 4, Rgba.Grey(0.62f), Vertical(1f, 0.88f, 24, 104));
        return c.ToImage();
    }

    private static ArtImage TurnArrow()
    {
        const int s = 128;
        var path = new List<(float X, float Y)> { (16, 100) };
        for (var i = 0; i <= 12; i++)
        {
            // A quarter turn from heading right to heading up, round (56, 64).
            var a = MathF.PI / 2 * (1 - i / 12f);
            // With y down, i = 0 gives (56, 100), level with the start of the path, and i = 12
            // gives (92, 64), straight below the head, so both joins are smooth.
            path.Add((56 + 36 * MathF.Cos(a), 64 + 36 * MathF.Sin(a)));
        }
        path.Add((92, 48));
        var shaft = path.ToArray();
        (float, float)[] head = [(92, 8), (118, 50), (66, 50)];
        // Joining shaft and head into one distance before outlining keeps the outline round the
        // whole silhouette, with no line across the joint.
        Func<float, float, float> shape = (x, y) => Sdf.Union(Sdf.Polyline(x, y, shaft, 11), Sdf.Polygon(x, y, head) - 2);
        var c = new ArtCanvas(s, s);
        Outlined(c, shape, 4, Rgba.Grey(0.62f), Vertical(1f, 0.88f, 8, 112));
        return c.ToImage();
    }

    private static ArtImage StraightArrow()
    {
        const int s = 128;
        var c = new ArtCanvas(s, s);
        foreach (var x0 in new[] { 32f, 64f })
        {
            (float, float)[] chevron = [(x0, 32), (x0 + 28, 64), (x0, 96)];
            Outlined(c, (x, y) => Sdf.Polyline(x, y, chevron, 9), 3.5f, Rgba.Grey(0.62f), Vertical(1f, 0.9f, 32, 96));
        }
        return c.ToImage();
    }

    private static ArtImage Circle()
    {
        var c = new ArtCanvas(128, 128);
        // Radius 63 in a half width of 64 leaves a pixel of room for the anti-aliased edge.
        c.Fill((x, y) => Sdf.Circle(x, y, 64, 64, 63), WhiteColour);
        return c.ToImage();
    }

    private static ArtImage Ring()
    {
        var c = new ArtCanvas(128, 128);
        c.Fill((x, y) => Sdf.Ring(Sdf.Circle(x, y, 64, 64, 57), 6), WhiteColour);
        return c.ToImage();
    }

    private static ArtImage Glow()
    {
        const int s = 128;
        var c = new ArtCanvas(s, s);
        for (var y = 0; y < s; y++)
        for (var x = 0; x < s; x++)
        {
            // Falls from 1 at the centre to 0 at 63 px. The smoothstep below flattens both ends so
            // no rim shows: halfway out t is 0.5 and so is alpha, but at t = 0.25 alpha is only
            // about 0.16.
            var t = Math.Clamp(1 - Sdf.Length(x + 0.5f - 64, y + 0.5f - 64) / 63f, 0, 1);
            c.Blend(x, y, Rgba.Grey(1, t * t * (3 - 2 * t)));
        }
        return c.ToImage();
    }

    private static ArtImage Triangle()
    {
        const int s = 128;
        (float, float)[] pts = [(64, 0.5f), (127.5f, 127.5f), (0.5f, 127.5f)];
        var c = new ArtCanvas(s, s);
        c.Fill((x, y) => Sdf.Polygon(x, y, pts), WhiteColour);
        return c.ToImage();
    }

    private static ArtImage Base()
    {
        const int s = 256;
        const float h = s / 2f;
        var c = new ArtCanvas(s, s);
        Func<float, float, float> outer = (x, y) => Sdf.RoundedBox(x, y, h, h, h - 1, h - 1, s * 0.2f);
        Func<float, float, float> inner = (x, y) => Sdf.RoundedBox(x, y, h, h, h * 0.68f, h * 0.68f, s * 0.12f);
        Outlined(c, outer, 3, Rgba.Grey(0.62f), Vertical(0.86f, 0.74f, 0, s));
        // A lit rim inside the frame reads as a raised edge.
        c.Fill((x, y) => Sdf.Ring(outer(x, y) + 6, 1.5f), Rgba.Grey(1f, 0.35f), 2f);
        // The lighter inner area, sunk in with a soft shadow along its top edge.
        c.Fill((x, y) => inner(x, y) - 2, Rgba.Grey(0.6f, 0.6f), 2f);
        // The gradient limits are the inner box's own top and bottom, 1 - 0.68 and 1 + 0.68 times
        // h, so they must change together with its half side.
        c.Fill(inner, Vertical(1f, 0.96f, h * 0.32f, h * 1.68f));
        // Cutting away the same box moved 7 px down leaves a 7 px strip under the top edge, which
        // the wide feather blurs into a shadow.
        c.Fill((x, y) => Sdf.Subtract(inner(x, y), Sdf.RoundedBox(x, y, h, h + 7, h * 0.68f, h * 0.68f, s * 0.12f)),
            Rgba.Grey(0.3f, 0.22f), 8f);
        return c.ToImage();
    }

    /// <summary>
    /// The shadow is the floor minus a smaller, lower circle. At the top the floor starts at y = 4
    /// and the circle at 13, leaving 9 px of shade; at the bottom the circle reaches 97, past the
    /// floor's 92, so none is left.
    /// </summary>
    private static ArtImage BaseSlot()
    {
        const int s = 96;
        var c = new ArtCanvas(s, s);
        Func<float, float, float> disc = (x, y) => Sdf.Circle(x, y, 48, 48, 46);
        c.Fill(disc, Rgba.Grey(0.72f));
        c.Fill((x, y) => disc(x, y) + 2, Vertical(0.96f, 1f, 4, 92));
        // Light from above: the shadow falls inside the top of the hollow.
        c.Fill((x, y) => Sdf.Subtract(disc(x, y) + 2, Sdf.Circle(x, y, 48, 55, 42)), Rgba.Grey(0.2f, 0.35f), 9f);
        return c.ToImage();
    }

    private static ArtImage PieceShadow()
    {
        var c = new ArtCanvas(128, 80);
        // The feather reaches 11 px past the ellipse, to about 57 of 64 px sideways and 33 of 40
        // px vertically, so the blur fades out before the canvas cuts it.
        c.Fill((x, y) => Sdf.Ellipse(x, y, 64, 40, 46, 22), Rgba.Grey(0, 0.55f), 22f);
        return c.ToImage();
    }

    private static ArtImage PieceBody()
    {
        const int s = 128;
        const float m = s / 2f;
        var c = new ArtCanvas(s, s);
        // Darker rim, lit body shaded away from a light at the top left, and a raised crown.
        c.Fill((x, y) => Sdf.Circle(x, y, m, m, 62), Vertical(0.72f, 0.48f, 2, 126));
        c.Fill((x, y) => Sdf.Circle(x, y, m, m, 54), Rgba.Grey(0.35f, 0.5f), 3f);
        // Shade grows with distance from (46, 42), up and left of the middle, reaching its full
        // 0.2 at 90 px.
        c.Fill((x, y) => Sdf.Circle(x, y, m, m, 52),
            (x, y) => Rgba.Grey(1f - 0.2f * Math.Clamp(Sdf.Length(x - 46, y - 42) / 90f, 0, 1)));
        c.Fill((x, y) => Sdf.Ring(Sdf.Circle(x, y, m, m + 1.5f, 31), 2.5f), Rgba.Grey(0.45f, 0.45f), 3f);
        c.Fill((x, y) => Sdf.Circle(x, y, m, m, 29),
            (x, y) => Rgba.Grey(1f - 0.14f * Math.Clamp(Sdf.Length(x - 54, y - 52) / 50f, 0, 1)));
        return c.ToImage();
    }

    private static ArtImage PieceTop()
    {
        const int s = 64;
        var c = new ArtCanvas(s, s);
        c.Fill((x, y) => Sdf.Circle(x, y, 32, 32, 30), (_, y) => Rgba.Grey(1, 0.75f * Math.Clamp(1 - (y - 2) / 56f, 0, 1)), 1.5f);
        c.Fill((x, y) => Sdf.Ellipse(x, y, 25, 20, 11, 7), Rgba.Grey(1, 0.95f), 5f);
        return c.ToImage();
    }

    private static ArtImage PanelBackdrop()
    {
        const int w = 256, h = 128;
        var c = new ArtCanvas(w, h);
        Func<float, float, float> box = (x, y) => Sdf.RoundedBox(x, y, w / 2f, h / 2f, w / 2f - 1, h / 2f - 1, 26);
        Outlined(c, box, 2.5f, Rgba.Grey(0.72f), Vertical(1f, 0.86f, 0, h));
        // As a distance, y - 40 is negative above row 40, so the intersection keeps the highlight
        // line on the upper part only.
        c.Fill((x, y) => Sdf.Intersect(Sdf.Ring(box(x, y) + 4, 1), y - 40), Rgba.Grey(1f, 0.8f), 1.5f);
        return c.ToImage();
    }

    private static ArtImage AvatarFrame()
    {
        const int s = 128;
        var c = new ArtCanvas(s, s);
        Func<float, float, float> band = (x, y) => Sdf.Ring(Sdf.Circle(x, y, 64, 64, 56), 7);
        c.Fill((x, y) => band(x, y), Rgba.Grey(0.55f));
        // Shrinking the band pulls in both of its edges, so the darker band beneath shows as a
        // thin line inside and outside the ring.
        c.Fill((x, y) => band(x, y) + 1.5f, Vertical(1f, 0.78f, 0, s));
        c.Fill((x, y) => Sdf.Intersect(Sdf.Ring(Sdf.Circle(x, y, 64, 64, 59), 0.8f), y - 50), Rgba.Grey(1f, 0.9f), 1.5f);
        return c.ToImage();
    }

    private static ArtImage AvatarPlaceholder()
    {
        const int s = 128;
        var c = new ArtCanvas(s, s);
        Func<float, float, float> disc = (x, y) => Sdf.Circle(x, y, 64, 64, 62);
        c.Fill(disc, Vertical(0.86f, 0.72f, 0, s));
        c.Fill((x, y) => Sdf.Intersect(Sdf.Ellipse(x, y, 64, 120, 42, 36), disc(x, y) + 1), Vertical(1f, 0.93f, 84, 128));
        // This disc sits 2 px lower than the head and is 3 px larger, so it shows 5 px below the
        // chin but only 1 px above.
        c.Fill((x, y) => Sdf.Circle(x, y, 64, 58, 25) - 2, Rgba.Grey(0.72f, 0.8f), 2f);
        c.Fill((x, y) => Sdf.Circle(x, y, 64, 56, 24), Vertical(1f, 0.94f, 32, 80));
        return c.ToImage();
    }

    private static ArtImage Crown()
    {
        const int w = 128, h = 104;
        (float, float)[] body = [(18, 80), (12, 32), (42, 56), (64, 20), (86, 56), (116, 32), (110, 80)];
        Func<float, float, float> shape = (x, y) =>
        {
            var d = Sdf.Polygon(x, y, body) - 2;
            d = Sdf.Union(d, Sdf.RoundedBox(x, y, 64, 86, 50, 10, 4));
            d = Sdf.Union(d, Sdf.Circle(x, y, 12, 28, 8));
            d = Sdf.Union(d, Sdf.Circle(x, y, 64, 16, 8));
            return Sdf.Union(d, Sdf.Circle(x, y, 116, 28, 8));
        };
        var c = new ArtCanvas(w, h);
        Outlined(c, shape, 3.5f, Rgba.Grey(0.55f), Vertical(1f, 0.84f, 8, 96));
        // The ring of a horizontal line is an endless stripe at y = 76. The added term raises the
        // distance beyond 46 px from the middle, which ends the stripe at x = 18 and x = 110.
        c.Fill((x, y) => Sdf.Ring(y - 76, 1.2f) + MathF.Max(0, MathF.Abs(x - 64) - 46), Rgba.Grey(0.6f, 0.8f));
        foreach (var jx in new[] { 38f, 64f, 90f })
            c.Fill((x, y) => Sdf.Circle(x, y, jx, 86, 4.5f), Rgba.Grey(0.7f));
        return c.ToImage();
    }

    private static ArtImage Hand()
    {
        const int s = 128;
        Func<float, float, float> hand = (x, y) =>
        {
            var d = Sdf.Capsule(x, y, 58, 16, 58, 70, 11);
            d = Sdf.Union(d, Sdf.RoundedBox(x, y, 70, 84, 27, 24, 14));
            return Sdf.Union(d, Sdf.Capsule(x, y, 48, 92, 34, 72, 10));
        };
        // Kept out of the hand's union so that it gets its own outline; the hand's box ends and
        // the cuff begins at y = 108, where the two outlines form the wrist line.
        Func<float, float, float> cuff = (x, y) => Sdf.RoundedBox(x, y, 72, 116, 24, 8, 3);
        var c = new ArtCanvas(s, s);
        Outlined(c, cuff, 3.5f, Rgba.Grey(0.35f), Vertical(0.9f, 0.8f, 108, 124));
        Outlined(c, hand, 3.5f, Rgba.Grey(0.35f), Vertical(1f, 0.88f, 8, 110));
        // Folded fingers: knuckle creases across the fist.
        foreach (var ky in new[] { 76f, 88f, 100f })
            c.Fill((x, y) => Sdf.Capsule(x, y, 74, ky, 92, ky, 1.4f), Rgba.Grey(0.45f, 0.9f));
        return c.ToImage();
    }

    private const int DiceSize = 128;

    private static readonly (int Dx, int Dy)[][] Pips =
    [
        [],
        [(0, 0)],
        [(1, -1), (-1, 1)],
        [(1, -1), (0, 0), (-1, 1)],
        [(-1, -1), (1, -1), (-1, 1), (1, 1)],
        [(-1, -1), (1, -1), (0, 0), (-1, 1), (1, 1)],
        [(-1, -1), (1, -1), (-1, 0), (1, 0), (-1, 1), (1, 1)],
    ];

    /// <summary>
    /// Returns the canvas rather than an image because the roll frames sample its premultiplied
    /// pixels. Pips is indexed by face value with an empty entry at 0, so n above 6 throws.
    /// </summary>
    private static ArtCanvas DiceFace(int n)
    {
        const float m = DiceSize / 2f;
        var c = new ArtCanvas(DiceSize, DiceSize);
        Func<float, float, float> body = (x, y) => Sdf.RoundedBox(x, y, m, m, m - 2, m - 2, 26);
        Outlined(c, body, 2.5f, Rgba.Grey(0.6f), Vertical(1f, 0.9f, 0, DiceSize));
        c.Fill((x, y) => Sdf.Intersect(Sdf.Ring(body(x, y) + 6, 1.2f), y - 46), Rgba.Grey(1f, 0.9f), 1.5f);
        foreach (var (dx, dy) in Pips[n])
        {
            float px = m + dx * 31, py = m + dy * 31;
            var r = n == 1 ? 14f : 11f;
            c.Fill((x, y) => Sdf.Circle(x, y, px, py, r), (x, y) => Rgba.Grey(0.1f + 0.1f * Math.Clamp((py - y) / r, 0, 1)));
            // Below the pip's centre the added term grows with y and pushes the rim out of range,
            // so only its upper half is drawn.
            c.Fill((x, y) => Sdf.Ring(Sdf.Circle(x, y, px, py, r), 0.6f) + MathF.Max(0, y - py), Rgba.Grey(0.5f, 0.5f));
        }
        return c;
    }

    // Faces shown while the dice tumbles, one per frame.
    private static readonly int[] RollFaces = [3, 5, 2, 6, 1, 4];

    private static ArtImage DiceRollFrame(int frame)
    {
        var face = DiceFace(RollFaces[frame]);
        var angle = (frame * 57f + 20f) * MathF.PI / 180f;
        // Tumbling squashes the face along one axis as it turns away from view.
        var squash = 0.72f + 0.28f * MathF.Abs(MathF.Cos(frame * 1.3f));
        // Leaves room to turn: the rounded corners reach about 77 px from the centre, which
        // becomes 57 px here, inside the canvas's 64 at any angle.
        const float fit = 0.74f;
        const int samples = 7;
        const float blur = 20f * MathF.PI / 180f;
        var c = new ArtCanvas(DiceSize, DiceSize);
        const float m = DiceSize / 2f;
        // Walks the output pixels and looks up where each came from on the face, so every pixel is
        // set exactly once and turning leaves no holes.
        for (var y = 0; y < DiceSize; y++)
        for (var x = 0; x < DiceSize; x++)
        {
            float r = 0, g = 0, b = 0, a = 0;
            for (var k = 0; k < samples; k++)
            {
                // Spreads the samples evenly from 10 degrees before the frame's angle to 10
                // degrees after it, which smears the pips like motion.
                var t = angle + blur * (k / (samples - 1f) - 0.5f);
                float dx = x + 0.5f - m, dy = y + 0.5f - m;
                // Inverse of: scale by (fit*squash, fit), then rotate by t.
                float cos = MathF.Cos(t), sin = MathF.Sin(t);
                var ux = (cos * dx + sin * dy) / (fit * squash);
                var uy = (-sin * dx + cos * dy) / fit;
                var p = face.Sample(ux + m, uy + m);
                r += p.R;
                g += p.G;
                b += p.B;
                a += p.A;
            }
            // Averaging premultiplied values keeps clear samples from darkening the edge. If 3 of
            // 7 samples hit opaque white, colour and alpha are all 3/7, and ToImage divides them
            // back to pure white at alpha 109. Blend would multiply the colour by alpha a second
            // time.
            c.Set(x, y, r / samples, g / samples, b / samples, a / samples);
        }
        return c.ToImage();
    }
}
