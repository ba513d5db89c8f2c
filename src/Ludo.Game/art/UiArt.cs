/*
 * Describes each interface icon as a function from a pixel to a signed distance, negative inside,
 * and renders it into the caller's dictionary. AddTo hands the functions to Icon, which fills them
 * with one shared white shading; the coin and the two people need more than one colour and paint
 * their own canvases. Shapes are combined by Union, and Subtract cuts real holes through which the
 * background shows, so cuts come after the unions they must pass through. Tilted icons are written
 * upright and sampled at a point moved by Turn.
 */
namespace Ludo.Game.Art;

/// <summary>
/// The interface icons: white line and solid shapes on 128 px with one stroke weight, tinted by
/// the scene. Only "coin" keeps its own gold. "back_arrow" points left, "play" right. The small
/// cup is "trophy_icon": "trophy" is the results screen's large picture.
/// </summary>
internal static class UiArt
{
    private const int S = 128;
    private const float M = S / 2f;

    // Half the stroke width every line icon uses.
    private const float W = 7.5f;

    /// <summary>Names of the icons, in the order they are made.</summary>
    public static readonly IReadOnlyList<string> Names =
    [
        "back_arrow", "gear", "coin", "video", "pencil", "robot", "people", "globe", "key", "music_on", "music_off",
        "sfx_on", "sfx_off", "check", "close", "share", "copy", "lock", "trophy_icon", "home", "refresh", "play", "pause", "chat",
    ];

    /// <summary>
    /// The keys repeat the entries of Names as literals, so adding or renaming an icon means
    /// changing both places. An entry already stored under the same key is replaced.
    /// </summary>
    public static void AddTo(IDictionary<string, ArtImage> all)
    {
        all["back_arrow"] = Icon(BackArrow);
        all["gear"] = Icon(Gear);
        all["coin"] = Coin();
        all["video"] = Icon(Video);
        all["pencil"] = Icon(Pencil);
        all["robot"] = Icon(Robot);
        all["people"] = People();
        all["globe"] = Icon(Globe);
        all["key"] = Icon(Key);
        all["music_on"] = Icon(Music);
        all["music_off"] = Icon(MusicOff);
        all["sfx_on"] = Icon(SpeakerOn);
        all["sfx_off"] = Icon(SpeakerOff);
        all["check"] = Icon((x, y) => Sdf.Polyline(x, y, [(26, 66), (52, 92), (104, 36)], W * 1.25f));
        all["close"] = Icon((x, y) => Sdf.Union(Sdf.Capsule(x, y, 34, 34, 94, 94, W * 1.15f), Sdf.Capsule(x, y, 94, 34, 34, 94, W * 1.15f)));
        all["share"] = Icon(Share);
        all["copy"] = Icon(Copy);
        all["lock"] = Icon(Lock);
        all["trophy_icon"] = Icon(Trophy);
        all["home"] = Icon(Home);
        all["refresh"] = Icon(Refresh);
        // Subtracting 7 from the polygon's exact distance pushes the edge out by 7 px and rounds
        // the corners, so the triangle really spans x = 35 to 109. The other polygons here use the
        // same trick.
        all["play"] = Icon((x, y) => Sdf.Polygon(x, y, [(42, 28), (102, 64), (42, 100)]) - 7);
        all["chat"] = Icon(Chat);
        all["pause"] = Icon((x, y) => Sdf.Union(Sdf.RoundedBox(x, y, 44, M, 12, 38, 6), Sdf.RoundedBox(x, y, 84, M, 12, 38, 6)));
    }

    // White, a touch darker towards the bottom, like the rest of the art.
    private static ArtImage Icon(Func<float, float, float> shape)
    {
        var c = new ArtCanvas(S, S);
        // Full white down to y = 12, then falling evenly to 0.9 at y = 116; the middle, y = 64,
        // gets 0.95. People repeats this formula for its front figure.
        c.Fill(shape, (_, y) => Rgba.Grey(1f - 0.1f * Math.Clamp((y - 12) / 104f, 0, 1)));
        return c.ToImage();
    }

    // The point turned by an angle (degrees) about the centre, for shapes drawn upright and shown turned.
    private static (float X, float Y) Turn(float x, float y, float degrees)
    {
        // With y pointing down, a positive angle moves the sampled point clockwise, so the drawn
        // shape appears turned the other way. At 45 degrees, what is drawn at (14, 64) shows up
        // near (29, 99), at the bottom left.
        var a = degrees * MathF.PI / 180;
        float dx = x - M, dy = y - M;
        return (M + dx * MathF.Cos(a) - dy * MathF.Sin(a), M + dx * MathF.Sin(a) + dy * MathF.Cos(a));
    }

    // A speech bubble with three dots, its tail at the bottom left.
    private static float Chat(float x, float y)
    {
        // The tail's two upper corners lie inside the bubble, so the union leaves no seam.
        var bubble = Sdf.Union(Sdf.RoundedBox(x, y, M, 56, 50, 36, 22), Sdf.Polygon(x, y, [(34, 80), (56, 86), (28, 108)]));
        var dots = Sdf.Union(Sdf.Union(Sdf.Circle(x, y, 42, 56, 7), Sdf.Circle(x, y, M, 56, 7)), Sdf.Circle(x, y, 86, 56, 7));
        return Sdf.Subtract(bubble, dots);
    }

    private static float BackArrow(float x, float y) =>
        Sdf.Union(Sdf.Capsule(x, y, 32, M, 102, M, W), Sdf.Polyline(x, y, [(64, 30), (30, M), (64, 98)], W));

    private static float Gear(float x, float y)
    {
        var d = Sdf.Circle(x, y, M, M, 38);
        for (var k = 0; k < 8; k++)
        {
            // The same upright tooth is tested at eight turned positions. It spans y = 8 to 32
            // while the disc's top is at 26, so the 6 px overlap keeps tooth and disc joined.
            var (u, v) = Turn(x, y, -k * 45);
            d = Sdf.Union(d, Sdf.RoundedBox(u, v, M, M - 44, 11, 12, 4));
        }
        return Sdf.Subtract(d, Sdf.Circle(x, y, M, M, 16));
    }

    private static ArtImage Coin()
    {
        var c = new ArtCanvas(S, S);
        var rim = new Rgba(0.78f, 0.5f, 0.08f);
        var dark = new Rgba(0.86f, 0.6f, 0.12f);
        Rgba light = new(1f, 0.87f, 0.35f), mid = new(0.98f, 0.73f, 0.18f);
        c.Fill((x, y) => Sdf.Circle(x, y, M, M, 60), rim);
        // The face is centred 2 px above the rim's disc, so the rim shows 2 px at the top and 6 px
        // at the bottom, which gives the coin thickness.
        c.Fill((x, y) => Sdf.Circle(x, y, M, M - 2, 56), (x, y) => Rgba.Lerp(light, mid, (x + y - 20) / 200f));
        // The raised inner ring and a star pressed into the face.
        c.Fill((x, y) => Sdf.Ring(Sdf.Circle(x, y, M, M, 44), 2.2f), dark);
        var star = Sdf.StarPoints(M, M + 2, 30, 13);
        c.Fill((x, y) => Sdf.Polygon(x, y, star) - 2, dark);
        // Sampling at (x - 1.5, y - 2) moves the star right and down, so the dark star beneath
        // stays visible along the upper left edges and looks like a recess.
        c.Fill((x, y) => Sdf.Polygon(x - 1.5f, y - 2, star) - 2, new Rgba(1f, 0.92f, 0.55f));
        // Shine at the top left.
        c.Fill((x, y) => Sdf.Intersect(Sdf.Ring(Sdf.Circle(x, y, M, M, 51), 2f), x + y - 90), new Rgba(1, 1, 1, 0.7f), 2f);
        return c.ToImage();
    }

    private static float Video(float x, float y)
    {
        var body = Sdf.RoundedBox(x, y, 52, M, 38, 28, 10);
        // The growth of 3 px also makes the join: the left tip moves from x = 92 to 89, just
        // inside the body, which ends at 90.
        var lens = Sdf.Polygon(x, y, [(92, M), (116, 40), (116, 88)]) - 3;
        var play = Sdf.Polygon(x, y, [(42, 50), (66, M), (42, 78)]) - 2;
        return Sdf.Subtract(Sdf.Union(body, lens), play);
    }

    private static float Pencil(float x, float y)
    {
        // Drawn lying along u (tip at the left), then turned to point down-left.
        var (u, v) = Turn(x, y, 45);
        var body = Sdf.RoundedBox(u, v, 72, M, 27, 13, 2);
        var tip = Sdf.Polygon(u, v, [(43, M - 13), (43, M + 13), (14, M)]) - 1.5f;
        var eraser = Sdf.RoundedBox(u, v, 108, M, 8, 13, 5);
        // The body covers u = 45 to 99 and the eraser starts at 100, so the parts almost touch.
        // Each Ring around a value of u is a 4 px stripe across the pencil, cutting 43 to 47 and
        // 97 to 101.
        var d = Sdf.Union(Sdf.Union(body, eraser), tip);
        // Thin gaps part the tip, the body and the eraser.
        return Sdf.Subtract(Sdf.Subtract(d, Sdf.Ring(u - 45, 2f)), Sdf.Ring(u - 99, 2f));
    }

    private static float Robot(float x, float y)
    {
        var head = Sdf.RoundedBox(x, y, M, 74, 40, 32, 16);
        var antenna = Sdf.Union(Sdf.Capsule(x, y, M, 42, M, 24, 4), Sdf.Circle(x, y, M, 20, 8));
        var ears = Sdf.Union(Sdf.RoundedBox(x, y, 19, 76, 6, 12, 3), Sdf.RoundedBox(x, y, 109, 76, 6, 12, 3));
        var eyes = Sdf.Union(Sdf.Circle(x, y, 48, 68, 9), Sdf.Circle(x, y, 80, 68, 9));
        var smile = Sdf.Arc(x, y, M, 78, 14, 30, 150, 3.5f);
        // Eyes and smile are cut from the finished head, so they are transparent rather than dark.
        return Sdf.Subtract(Sdf.Union(Sdf.Union(head, antenna), ears), Sdf.Union(eyes, smile));
    }

    private static float Person(float x, float y, float cx, float top, float scale)
    {
        var head = Sdf.Circle(x, y, cx, top + 18 * scale, 17 * scale);
        // The upper part of an ellipse, cut flat at the bottom, makes the shoulders. At scale 1
        // the head ends 35 px below top and the shoulders begin at 42, which leaves a 7 px neck
        // gap; both scale together.
        var body = Sdf.Intersect(Sdf.Ellipse(x, y, cx, top + 78 * scale, 32 * scale, 36 * scale), y - (top + 80 * scale));
        return Sdf.Union(head, body);
    }

    private static ArtImage People()
    {
        // The one behind is a little smaller and greyer, with a gap round the one in front.
        Func<float, float, float> front = (x, y) => Person(x, y, 50, 26, 1.05f);
        // The front figure grown by 6 px is cut out of the back one, so the gap is transparent and
        // follows the front's outline.
        Func<float, float, float> back = (x, y) => Sdf.Subtract(Person(x, y, 84, 20, 0.9f), front(x, y) - 6);
        var c = new ArtCanvas(S, S);
        c.Fill(back, Rgba.Grey(0.8f));
        c.Fill(front, (_, y) => Rgba.Grey(1f - 0.1f * Math.Clamp((y - 12) / 104f, 0, 1)));
        return c.ToImage();
    }

    private static float Globe(float x, float y)
    {
        const float r = 50;
        const float w = W * 0.6f;
        var d = Sdf.Ring(Sdf.Circle(x, y, M, M, r), W);
        var inside = Sdf.Circle(x, y, M, M, r);
        // Ellipse only approximates distance, scaling by the smaller radius, so this meridian is
        // thicker near the poles than at the equator.
        var lines = Sdf.Ring(Sdf.Ellipse(x, y, M, M, 24, r), w);
        lines = Sdf.Union(lines, Sdf.Ring(x - M, w));
        lines = Sdf.Union(lines, Sdf.Ring(y - M, w));
        // The absolute value mirrors one line into two parallels, at y = 36 and y = 92.
        lines = Sdf.Union(lines, Sdf.Ring(MathF.Abs(y - M) - 28, w));
        // The lines are clipped at radius 50, the middle of the outer ring's stroke, so their cut
        // ends are hidden under it.
        return Sdf.Union(d, Sdf.Intersect(lines, inside));
    }

    private static float Key(float x, float y)
    {
        var (u, v) = Turn(x, y, 45);
        var ring = Sdf.Ring(Sdf.Circle(u, v, 36, M, 18), W);
        // The shaft starts on the middle of the ring's stroke (36 + 18 = 54). Its round end then
        // reaches back only to the ring's inner edge, and the hole stays open.
        var shaft = Sdf.Capsule(u, v, 54, M, 112, M, W);
        var teeth = Sdf.Union(Sdf.Capsule(u, v, 94, M, 94, M + 20, W * 0.9f), Sdf.Capsule(u, v, 110, M, 110, M + 16, W * 0.9f));
        return Sdf.Union(Sdf.Union(ring, shaft), teeth);
    }

    private static float Music(float x, float y)
    {
        var heads = Sdf.Union(NoteHead(x, y, 40, 96), NoteHead(x, y, 90, 86));
        var stems = Sdf.Union(Sdf.Capsule(x, y, 53, 94, 53, 34, 4.5f), Sdf.Capsule(x, y, 103, 84, 103, 24, 4.5f));
        var beam = Sdf.Polygon(x, y, [(49, 30), (107, 18), (107, 36), (49, 48)]) - 2;
        return Sdf.Union(Sdf.Union(heads, stems), beam);
    }

    private static float NoteHead(float x, float y, float cx, float cy)
    {
        // Tilted oval.
        const float a = -0.35f;
        float dx = x - cx, dy = y - cy;
        // The offset is expressed in axes turned by about 20 degrees, so the oval's long axis
        // rises to the right; the ellipse is therefore centred on 0, 0.
        var u = dx * MathF.Cos(a) + dy * MathF.Sin(a);
        var v = -dx * MathF.Sin(a) + dy * MathF.Cos(a);
        return Sdf.Ellipse(u, v, 0, 0, 16, 11.5f);
    }

    // A slash from the top left to the bottom right, with a clear gap cut round it.
    private static float Slashed(float shape, float x, float y)
    {
        var slash = Sdf.Capsule(x, y, 20, 20, 108, 108, W);
        // The cut is 7 px wider on each side than the slash, and the slash is added only
        // afterwards, or the cut would remove it too. The parameter shape must be a distance taken
        // at this same x, y.
        return Sdf.Union(Sdf.Subtract(shape, slash - 7), slash);
    }

    private static float MusicOff(float x, float y) => Slashed(Music(x, y), x, y);

    private static float Speaker(float x, float y) =>
        Sdf.Polygon(x, y, [(16, 48), (36, 48), (64, 22), (64, 106), (36, 80), (16, 80)]) - 4;

    private static float SpeakerOn(float x, float y)
    {
        // Spans that start below zero pass through 0, so both waves open to the right. Arc
        // measures angles relative to its start, which makes negative starts work.
        var waves = Sdf.Union(Sdf.Arc(x, y, 62, M, 22, -45, 45, W * 0.8f), Sdf.Arc(x, y, 62, M, 42, -50, 50, W * 0.8f));
        return Sdf.Union(Speaker(x, y), waves);
    }

    private static float SpeakerOff(float x, float y)
    {
        var cross = Sdf.Union(Sdf.Capsule(x, y, 82, 48, 112, 80, W * 0.9f), Sdf.Capsule(x, y, 112, 48, 82, 80, W * 0.9f));
        return Sdf.Union(Speaker(x, y), cross);
    }

    private static float Share(float x, float y)
    {
        // The lines end at the centres of the nodes, where the larger discs hide their ends.
        var lines = Sdf.Union(Sdf.Capsule(x, y, 36, M, 92, 30, W * 0.7f), Sdf.Capsule(x, y, 36, M, 92, 98, W * 0.7f));
        var nodes = Sdf.Union(Sdf.Union(Sdf.Circle(x, y, 92, 30, 15), Sdf.Circle(x, y, 36, M, 15)), Sdf.Circle(x, y, 92, 98, 15));
        return Sdf.Union(lines, nodes);
    }

    private static float Copy(float x, float y)
    {
        var front = Sdf.RoundedBox(x, y, 76, 76, 30, 30, 10);
        // The box is made smaller by W because Ring adds W back outside, giving an outer size of
        // 60 px like the front sheet.
        var back = Sdf.Ring(Sdf.RoundedBox(x, y, 50, 50, 30 - W, 30 - W, 10 - W / 2), W);
        // The front's stroke lies wholly inside its box (distance 0 to -15), and the back sheet is
        // cut 8 px clear of that box.
        return Sdf.Union(Sdf.Subtract(back, front - 8), Sdf.Ring(front + W, W));
    }

    private static float Lock(float x, float y)
    {
        // The legs continue the ends of the half circle (64 - 24 = 40 and 64 + 24 = 88) and run
        // down to y = 62, into the body that starts at 56.
        var shackle = Sdf.Union(Sdf.Arc(x, y, M, 48, 24, 180, 360, W), Sdf.Union(Sdf.Capsule(x, y, 40, 48, 40, 62, W), Sdf.Capsule(x, y, 88, 48, 88, 62, W)));
        var body = Sdf.RoundedBox(x, y, M, 84, 38, 28, 9);
        var hole = Sdf.Union(Sdf.Circle(x, y, M, 78, 8), Sdf.RoundedBox(x, y, M, 90, 3.5f, 10, 3));
        // The keyhole is cut from the body alone, before the shackle is joined.
        return Sdf.Union(shackle, Sdf.Subtract(body, hole));
    }

    private static float Trophy(float x, float y)
    {
        var bowl = Sdf.Union(Sdf.Intersect(Sdf.Ellipse(x, y, M, 28, 34, 50), 28 - y), Sdf.RoundedBox(x, y, M, 25, 34, 7, 3));
        // The two spans mirror each other: 80 to 280 bulges left through 180, and -100 to 100
        // bulges right through 0.
        var handles = Sdf.Union(Sdf.Arc(x, y, 32, 44, 15, 80, 280, W * 0.75f), Sdf.Arc(x, y, 96, 44, 15, -100, 100, W * 0.75f));
        var stem = Sdf.RoundedBox(x, y, M, 90, 7, 12, 2);
        var foot = Sdf.RoundedBox(x, y, M, 106, 28, 8, 4);
        var star = Sdf.Polygon(x, y, Sdf.StarPoints(M, 44, 14, 6));
        return Sdf.Subtract(Sdf.Union(Sdf.Union(bowl, handles), Sdf.Union(stem, foot)), star);
    }

    private static float Home(float x, float y)
    {
        var roof = Sdf.Polygon(x, y, [(64, 16), (114, 60), (14, 60)]) - 4;
        var chimney = Sdf.RoundedBox(x, y, 92, 30, 7, 14, 2);
        var body = Sdf.RoundedBox(x, y, M, 82, 34, 28, 4);
        // The door reaches y = 112, 2 px below the body, so the opening is not closed by a sill.
        var door = Sdf.RoundedBox(x, y, M, 96, 10, 16, 4);
        return Sdf.Subtract(Sdf.Union(Sdf.Union(roof, chimney), body), door);
    }

    private static float Refresh(float x, float y)
    {
        const float r = 38, end = 300;
        // The stroke covers 280 degrees clockwise, leaving an 80 degree gap at the upper right for
        // the arrow head.
        var arc = Sdf.Arc(x, y, M, M, r, 20, end, W);
        // The head sits on the arc's end at the top right and points on round the turn (clockwise).
        var a = end * MathF.PI / 180;
        float px = M + r * MathF.Cos(a), py = M + r * MathF.Sin(a);
        // The vector t is the clockwise tangent at the arc's end and n points outwards. For 300
        // degrees the end is near (83, 31) and t is about (0.87, 0.5), so the tip, 20 px along t,
        // lands near (100, 41). Changing end moves the head along with the arc.
        float tx = -MathF.Sin(a), ty = MathF.Cos(a), nx = MathF.Cos(a), ny = MathF.Sin(a);
        var head = Sdf.Polygon(x, y, [(px + tx * 20, py + ty * 20), (px + nx * 17 - tx * 2, py + ny * 17 - ty * 2), (px - nx * 17 - tx * 2, py - ny * 17 - ty * 2)]) - 2;
        return Sdf.Union(arc, head);
    }
}
