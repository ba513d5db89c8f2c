/*
 * Builds avatar portraits and a tick mark in code and stores them by name in a caller's
 * dictionary. A table of looks drives the work: AddTo hands each row to Paint, which lays
 * background, hair, clothes, face and accessories onto one ArtCanvas from back to front, then
 * trims it to a circle. Each shape is a signed distance function, negative inside and positive
 * outside, which Fill samples per pixel and turns into soft-edged coverage. Later fills cover
 * earlier ones, so the call order in Paint decides what hides what. The only shared state is
 * read-only: the palette, the look table and the face coordinates.
 */
namespace Ludo.Game.Art;

/// <summary>
/// The 18 built-in avatars: friendly head-and-shoulders portraits in a circle, painted in their
/// own colours (the scene draws them untinted). "F01".."F10" are women and girls, "M01".."M08"
/// men and boys; the list order is the picture index the profile stores.
/// </summary>
internal static class AvatarArt
{
    /// <summary>
    /// The drawing coordinates are literals chosen for a 256 canvas, such as the centre at 128, so
    /// changing this number alone would resize the canvas without rescaling the portraits.
    /// </summary>
    public const int Size = 256;

    /// <summary>Sprite names by picture index 0..17.</summary>
    public static readonly IReadOnlyList<string> Names =
    [
        "F01", "M01", "F02", "M02", "F03", "M03", "F04", "M04", "F05",
        "M05", "F06", "M06", "F07", "M07", "F08", "M08", "F09", "F10",
    ];

    /// <summary>
    /// Every call paints the whole set again and writes through the indexer, so an image already
    /// stored under the same name is replaced rather than causing an error.
    /// </summary>
    public static void AddTo(IDictionary<string, ArtImage> all)
    {
        // The key is the look's own name, so the row order of Looks has no effect here. Nothing
        // checks that Looks and Names agree; a name added to one has to be added to the other.
        foreach (var look in Looks) all[look.Name] = Paint(look);
        all["avatar_check"] = Check();
    }

    /// <summary>
    /// A style can be drawn in two passes, BackHair behind the body and FrontHair over the face.
    /// Only FrontHair has a case for every style, and neither switch has a default, so a new style
    /// without cases leaves the head bare.
    /// </summary>
    private enum HairStyle { Short, SidePart, Buzz, FlatTop, Curly, LongStraight, LongWavy, Bob, Bun, Ponytail, Puffs, Afro, Pixie, Scarf, Balding }

    /// <summary>
    /// Crew has no case of its own in Body: it is drawn by the default branch, which would also
    /// catch a newly added value.
    /// </summary>
    private enum TopStyle { Crew, VNeck, Collar, Hoodie, Cardigan }

    /// <summary>
    /// Values are powers of two so that several extras fit in one field: Beanie | Freckles is 32 +
    /// 128 = 160, and HasFlag tests each bit separately.
    /// </summary>
    [Flags]
    private enum Extra
    {
        None = 0,
        Glasses = 1,
        Studs = 2,
        Hoops = 4,
        Beard = 8,
        Moustache = 16,
        Beanie = 32,
        Cap = 64,
        Freckles = 128,
        Headband = 256,
        Bow = 512,
        Stubble = 1024,
    }

    /// <summary>
    /// Name is both the dictionary key and what Mouth uses to pick an expression. Accent is one
    /// colour shared by everything that uses it, so F04's gold paints both her studs and her
    /// ponytail tie. A null Accent falls back to GoldMetal and null Frames to DarkFrames; Frames
    /// matters only together with the Glasses flag.
    /// </summary>
    private sealed record Look(string Name, Rgba Bg, Rgba Skin, Rgba Hair, HairStyle Style, Rgba Shirt, TopStyle Top,
        bool Female, Extra Extras = Extra.None, Rgba? Accent = null, Rgba? Frames = null);

    /// <summary>
    /// Static fields initialise in the order they are written, so the palette has to stay above
    /// Looks; a colour moved below it would still be unset when the rows are built.
    /// </summary>
    private static readonly Rgba Fair = new(1.00f, 0.87f, 0.77f);
    private static readonly Rgba Light = new(0.98f, 0.80f, 0.66f);
    private static readonly Rgba WarmLight = new(0.97f, 0.80f, 0.60f);
    private static readonly Rgba Tan = new(0.88f, 0.65f, 0.46f);
    private static readonly Rgba Medium = new(0.77f, 0.53f, 0.35f);
    private static readonly Rgba Brown = new(0.60f, 0.39f, 0.24f);
    private static readonly Rgba Deep = new(0.43f, 0.28f, 0.18f);

    private static readonly Rgba Black = new(0.13f, 0.11f, 0.11f);
    private static readonly Rgba DarkBrown = new(0.30f, 0.18f, 0.11f);
    private static readonly Rgba MidBrown = new(0.50f, 0.31f, 0.16f);
    private static readonly Rgba Auburn = new(0.68f, 0.28f, 0.14f);
    private static readonly Rgba Ginger = new(0.88f, 0.46f, 0.17f);
    private static readonly Rgba Blond = new(0.97f, 0.81f, 0.43f);
    private static readonly Rgba Grey = new(0.80f, 0.80f, 0.83f);
    private static readonly Rgba Pink = new(0.95f, 0.47f, 0.70f);
    private static readonly Rgba GoldMetal = new(1.00f, 0.78f, 0.22f);
    private static readonly Rgba Pearl = new(0.98f, 0.97f, 0.94f);
    private static readonly Rgba DarkFrames = new(0.16f, 0.16f, 0.22f);

    private static readonly Look[] Looks =
    [
        new("F01", new(1.00f, 0.82f, 0.86f), Fair, Auburn, HairStyle.LongWavy, new(0.16f, 0.66f, 0.66f), TopStyle.Crew, true, Extra.Studs, GoldMetal),
        new("M01", new(1.00f, 0.92f, 0.62f), Medium, Black, HairStyle.Short, new(0.24f, 0.50f, 0.92f), TopStyle.Hoodie, false),
        new("F02", new(0.84f, 0.80f, 1.00f), Deep, new(0.17f, 0.12f, 0.11f), HairStyle.Afro, new(0.99f, 0.78f, 0.20f), TopStyle.VNeck, true, Extra.Hoops, GoldMetal),
        new("M02", new(0.74f, 0.87f, 1.00f), Fair, Blond, HairStyle.SidePart, new(0.22f, 0.68f, 0.40f), TopStyle.Collar, false, Extra.Glasses, Frames: DarkFrames),
        new("F03", new(0.74f, 0.95f, 0.85f), WarmLight, Black, HairStyle.Bob, new(0.92f, 0.30f, 0.32f), TopStyle.Crew, true, Extra.Bow, new(0.98f, 0.42f, 0.55f)),
        new("M03", new(0.72f, 0.92f, 0.96f), Brown, Black, HairStyle.Buzz, new(0.98f, 0.56f, 0.20f), TopStyle.Crew, false, Extra.Beard),
        new("F04", new(1.00f, 0.85f, 0.72f), Tan, MidBrown, HairStyle.Ponytail, new(0.56f, 0.36f, 0.82f), TopStyle.VNeck, true, Extra.Glasses | Extra.Studs, GoldMetal, new(0.85f, 0.22f, 0.30f)),
        new("M04", new(0.83f, 0.88f, 0.97f), Light, Ginger, HairStyle.Short, new(0.20f, 0.27f, 0.48f), TopStyle.Crew, false, Extra.Beanie | Extra.Freckles, new(0.20f, 0.66f, 0.44f)),
        new("F05", new(1.00f, 0.94f, 0.70f), Light, DarkBrown, HairStyle.LongStraight, new(0.98f, 0.50f, 0.42f), TopStyle.Crew, true, Extra.Headband, new(0.25f, 0.62f, 0.95f)),
        new("M05", new(0.90f, 0.82f, 0.98f), Tan, Black, HairStyle.Curly, new(0.88f, 0.26f, 0.28f), TopStyle.Collar, false, Extra.Moustache),
        new("F06", new(1.00f, 0.80f, 0.76f), Fair, Blond, HairStyle.Bun, new(0.28f, 0.56f, 0.94f), TopStyle.Crew, true, Extra.Studs, Pearl),
        new("M06", new(0.80f, 0.95f, 0.74f), Deep, Black, HairStyle.FlatTop, new(0.55f, 0.35f, 0.80f), TopStyle.Collar, false, Extra.Glasses | Extra.Stubble, Frames: new(0.92f, 0.62f, 0.18f)),
        new("F07", new(0.78f, 0.88f, 1.00f), Brown, DarkBrown, HairStyle.Puffs, new(0.26f, 0.72f, 0.45f), TopStyle.Crew, true, Extra.Hoops, GoldMetal),
        new("M07", new(1.00f, 0.94f, 0.76f), Light, Grey, HairStyle.Balding, new(0.62f, 0.42f, 0.28f), TopStyle.Cardigan, false, Extra.Glasses | Extra.Beard, new(0.94f, 0.92f, 0.86f), DarkFrames),
        new("F08", new(0.74f, 0.94f, 0.92f), Fair, Pink, HairStyle.Pixie, new(0.25f, 0.27f, 0.33f), TopStyle.Crew, true, Extra.Studs, new(0.85f, 0.88f, 0.95f)),
        new("M08", new(1.00f, 0.86f, 0.74f), Tan, DarkBrown, HairStyle.Short, new(0.26f, 0.55f, 0.90f), TopStyle.VNeck, false, Extra.Cap, new(0.90f, 0.24f, 0.24f)),
        new("F09", new(1.00f, 0.84f, 0.90f), Medium, DarkBrown, HairStyle.Scarf, new(0.97f, 0.72f, 0.22f), TopStyle.Crew, true, Extra.None, new(0.13f, 0.62f, 0.62f)),
        new("F10", new(0.80f, 0.96f, 0.86f), Fair, Grey, HairStyle.Bun, new(0.70f, 0.55f, 0.86f), TopStyle.Cardigan, true, Extra.Glasses | Extra.Studs, Pearl, new(0.55f, 0.40f, 0.62f)),
    ];

    // Face layout, in pixels from the top left of the 256 canvas.
    private const float Cx = 128;
    /// <summary>
    /// Face and Glasses both place their shapes from EyeY and EyeDx, which keeps the lenses centred
    /// on the eyes when either value changes.
    /// </summary>
    private const float EyeY = 121;
    /// <summary>
    /// Distance of each eye from the centre line: 128 - 18 = 110 and 128 + 18 = 146.
    /// </summary>
    private const float EyeDx = 18;

    /// <summary>
    /// Runs the layers in a fixed order. Long strands go over the shirt but under the head, ears go
    /// under the head so that their inner halves vanish, and the beard goes before the mouth so
    /// that it cannot cover the lips. Hats come after the front hair to hide it, and glasses come
    /// last of the features.
    /// </summary>
    private static ArtImage Paint(Look l)
    {
        var c = new ArtCanvas(Size, Size);
        var accent = l.Accent ?? GoldMetal;

        Background(c, l.Bg);
        BackHair(c, l);
        Body(c, l);
        FrontStrands(c, l);
        Ears(c, l, accent);
        Fill(c, Head, l.Skin);
        // A soft shade along the jaw and under the hairline gives the face some roundness.
        Fill(c, (x, y) => Sdf.Intersect(Head(x, y) + 5, -(Sdf.Ellipse(x, y, Cx, 112, 44, 50))), Shade(l.Skin, 0.93f), 10f);
        Face(c, l);
        FacialHair(c, l);
        Mouth(c, l);
        FrontHair(c, l, accent);
        Hats(c, l, accent);
        if (l.Extras.HasFlag(Extra.Glasses)) Glasses(c, l.Frames ?? DarkFrames);

        // Round picture with a thin light rim.
        c.Mask((x, y) => ArtCanvas.Coverage(Sdf.Circle(x, y, 128, 128, 126), 1.2f));
        // The ring's radius of 123.5 lies inside the mask's 126, so the rim sits within the
        // trimmed edge. It is drawn after the mask, on top of the finished portrait.
        Fill(c, (x, y) => Sdf.Ring(Sdf.Circle(x, y, 128, 128, 123.5f), 2.2f), new Rgba(1, 1, 1, 0.55f), 1.2f);
        return c.ToImage();
    }

    /// <summary>
    /// The gradient runs from the base colour mixed 35% towards white down to 90% brightness. The
    /// two white circles use wide feathers, 30 and 8 pixels, so they read as glows rather than
    /// discs.
    /// </summary>
    private static void Background(ArtCanvas c, Rgba bg)
    {
        var top = Rgba.Lerp(bg, new Rgba(1, 1, 1), 0.35f);
        var bottom = Shade(bg, 0.9f);
        Fill(c, (x, y) => Sdf.Circle(x, y, 128, 128, 128), Vertical(top, bottom, 0, Size));
        Fill(c, (x, y) => Sdf.Circle(x, y, 70, 56, 48), new Rgba(1, 1, 1, 0.22f), 30f);
        Fill(c, (x, y) => Sdf.Circle(x, y, 206, 88, 18), new Rgba(1, 1, 1, 0.2f), 8f);
    }

    /// <summary>
    /// Blends a skull ellipse and a narrower jaw ellipse into one outline, running from y = 108 -
    /// 52 = 56 to y = 132 + 38 = 170. Jaw shading, beard and stubble reuse this function, so
    /// changing it moves them as well.
    /// </summary>
    private static float Head(float x, float y) =>
        SmoothMin(Sdf.Ellipse(x, y, Cx, 108, 48, 52), Sdf.Ellipse(x, y, Cx, 132, 40, 38), 12);

    /// <summary>
    /// Draws the hair that must lie behind neck, clothes and face. Large masses mostly use the
    /// darker shade so that the front hair, painted later in the full colour, stands out against
    /// them. Styles without a case have nothing behind the head.
    /// </summary>
    private static void BackHair(ArtCanvas c, Look l)
    {
        var hair = l.Hair;
        var shade = Shade(hair, 0.82f);
        switch (l.Style)
        {
            case HairStyle.LongStraight:
                Fill(c, (x, y) => Sdf.RoundedBox(x, y, Cx, 152, 66, 86, 46), shade);
                break;
            case HairStyle.LongWavy:
                Fill(c, (x, y) =>
                {
                    var d = Sdf.RoundedBox(x, y, Cx, 146, 68, 80, 48);
                    // Five overlapping circles make the wavy lower edge: x runs 72, 100, 128, 156,
                    // 184 and y runs 212, 218, 224, 218, 212, so the middle lock hangs lowest.
                    for (var i = 0; i < 5; i++) d = SmoothMin(d, Sdf.Circle(x, y, 72 + i * 28, 224 - MathF.Abs(i - 2) * 6, 20), 8);
                    return d;
                }, shade);
                break;
            case HairStyle.Bob:
                Fill(c, (x, y) => Sdf.RoundedBox(x, y, Cx, 122, 64, 54, 38), shade);
                break;
            case HairStyle.Bun:
                // The bun reaches from y = 23 to y = 77 while the head starts at y = 56, so only
                // its upper part stays visible once the head and front hair are painted.
                Fill(c, (x, y) => Sdf.Circle(x, y, Cx, 50, 27), hair);
                Fill(c, (x, y) => Sdf.Ring(Sdf.Circle(x, y, Cx, 50, 17), 1.6f), Shade(hair, 0.8f));
                break;
            case HairStyle.Ponytail:
                Fill(c, (x, y) => SmoothMin(Sdf.Capsule(x, y, 170, 80, 194, 168, 19), Sdf.Circle(x, y, 196, 182, 14), 10), shade);
                // The tie is drawn after the tail so that it lies across the tail's root.
                Fill(c, (x, y) => Sdf.Capsule(x, y, 166, 86, 180, 80, 7), l.Accent ?? GoldMetal);
                break;
            case HairStyle.Puffs:
                Fill(c, (x, y) => Puff(x, y, 74, 70, 30), hair);
                Fill(c, (x, y) => Puff(x, y, 182, 70, 30), hair);
                break;
            case HairStyle.Afro:
                Fill(c, (x, y) => Puff(x, y, Cx, 100, 78), hair);
                break;
            case HairStyle.Scarf:
                // The scarf falls behind the shoulders too.
                Fill(c, (x, y) => Sdf.RoundedBox(x, y, Cx, 168, 74, 80, 50), Shade(l.Accent ?? GoldMetal, 0.82f));
                break;
        }
    }

    // A cloud of curls round a centre: a circle with a scalloped edge.
    private static float Puff(float x, float y, float cx, float cy, float r)
    {
        // The cosine goes through nine periods in a full turn, giving nine bumps, and shifts the
        // edge by 6% of the radius either way. With r = 30 the outline swings between 28.2 and
        // 31.8.
        var a = MathF.Atan2(y - cy, x - cx);
        return Sdf.Circle(x, y, cx, cy, r) - r * 0.06f * MathF.Cos(a * 9);
    }

    /// <summary>
    /// Draws neck and clothes, then a highlight clipped to the torso. Each style fills the torso
    /// first and then paints skin over it to open the neckline; these patches use the neck's own
    /// 0.95 shade, so no seam shows between them.
    /// </summary>
    private static void Body(ArtCanvas c, Look l)
    {
        var shirt = l.Shirt;
        var light = Rgba.Lerp(shirt, new Rgba(1, 1, 1), 0.15f);
        var dark = Shade(shirt, 0.82f);

        // Neck first, so the clothes sit over its lower end.
        Fill(c, (x, y) => Sdf.RoundedBox(x, y, Cx, 182, 19, 30, 12), Shade(l.Skin, 0.95f));
        // Chin shadow on the neck. Adding 4 to the neck's distance shrinks that shape by 4 pixels,
        // which keeps the wide 8 pixel feather from spilling far past the neck's sides.
        Fill(c, (x, y) => Sdf.Intersect(Sdf.Ellipse(x, y, Cx, 170, 24, 12), Sdf.RoundedBox(x, y, Cx, 182, 19, 30, 12) + 4), Shade(l.Skin, 0.82f), 8f);

        // The torso is the top of a large ellipse: its highest point is y = 296 - 92 = 204, and
        // the canvas edge cuts off the rest. The function is kept in a variable because the
        // closing highlight is clipped to it too.
        Func<float, float, float> body = (x, y) => Sdf.Ellipse(x, y, Cx, 296, 108, 92);
        switch (l.Top)
        {
            case TopStyle.Hoodie:
                Fill(c, body, Vertical(light, dark, 200, 256));
                // The hood rolls round the back of the neck; the front opens in a V.
                Fill(c, (x, y) => Sdf.Ellipse(x, y, Cx, 204, 58, 22), dark);
                // Intersecting with the hood's own ellipse keeps this highlight from landing on
                // the background.
                Fill(c, (x, y) => Sdf.Intersect(Sdf.Ellipse(x, y, Cx, 204, 58, 22), Sdf.Ellipse(x, y, 96, 196, 18, 8)), new Rgba(1, 1, 1, 0.18f), 6f);
                Fill(c, (x, y) => Sdf.Union(Sdf.Polygon(x, y, [(108, 198), (148, 198), (128, 234)]), Sdf.Ellipse(x, y, Cx, 199, 21, 7)), Shade(l.Skin, 0.95f));
                Fill(c, (x, y) => Sdf.Capsule(x, y, 118, 224, 115, 252, 2.6f), Rgba.Grey(0.97f));
                Fill(c, (x, y) => Sdf.Capsule(x, y, 138, 224, 141, 252, 2.6f), Rgba.Grey(0.97f));
                break;
            case TopStyle.VNeck:
                Fill(c, body, Vertical(light, dark, 200, 256));
                // Subtracting 2 from a distance grows the shape by 2 pixels. The darker V
                // therefore shows as a trim around the skin-coloured V painted over it next.
                Fill(c, (x, y) => Sdf.Polygon(x, y, [(106, 200), (150, 200), (128, 236)]) - 2, Shade(shirt, 0.78f));
                Fill(c, (x, y) => Sdf.Polygon(x, y, [(108, 199), (148, 199), (128, 230)]), Shade(l.Skin, 0.95f));
                break;
            case TopStyle.Collar:
                Fill(c, body, Vertical(light, dark, 200, 256));
                Fill(c, (x, y) => Sdf.Polygon(x, y, [(110, 200), (146, 200), (128, 226)]), Shade(l.Skin, 0.95f));
                // The two collar flaps mirror each other about x = 128 and share the point (128,
                // 228). They come after the skin patch so that they overlap its edges.
                Fill(c, (x, y) => Sdf.Polygon(x, y, [(128, 228), (104, 198), (96, 216)]) - 1.5f, Rgba.Grey(0.98f));
                Fill(c, (x, y) => Sdf.Polygon(x, y, [(128, 228), (152, 198), (160, 216)]) - 1.5f, Rgba.Grey(0.98f));
                Fill(c, (x, y) => Sdf.Circle(x, y, Cx, 240, 3), Shade(shirt, 0.6f));
                Fill(c, (x, y) => Sdf.Circle(x, y, Cx, 254, 3), Shade(shirt, 0.6f));
                break;
            case TopStyle.Cardigan:
                var inner = new Rgba(0.97f, 0.95f, 0.92f);
                Fill(c, body, Vertical(light, dark, 200, 256));
                Fill(c, (x, y) => Sdf.Polygon(x, y, [(104, 198), (152, 198), (138, 260), (118, 260)]), inner);
                Fill(c, (x, y) => Sdf.Ellipse(x, y, Cx, 202, 22, 9), Shade(l.Skin, 0.95f));
                Fill(c, (x, y) => Sdf.Ring(Sdf.Ellipse(x, y, Cx, 203, 23, 10), 2.2f), Shade(inner, 0.85f));
                // The dark bands run along the slanted sides of the inner shirt and cover the edge
                // where it meets the cardigan.
                Fill(c, (x, y) => Sdf.Capsule(x, y, 104, 198, 120, 258, 3f), dark);
                Fill(c, (x, y) => Sdf.Capsule(x, y, 152, 198, 136, 258, 3f), dark);
                Fill(c, (x, y) => Sdf.Circle(x, y, 140, 236, 3.4f), Shade(shirt, 0.55f));
                Fill(c, (x, y) => Sdf.Circle(x, y, 137, 252, 3.4f), Shade(shirt, 0.55f));
                break;
            default:
                Fill(c, body, Vertical(light, dark, 200, 256));
                Fill(c, (x, y) => Sdf.Ellipse(x, y, Cx, 200, 24, 10), Shade(l.Skin, 0.95f));
                // y grows downwards, so 196 - y is negative below row 196 and the intersection
                // keeps only that part of the ring. The ring's top, near y = 190, is dropped so
                // the neckband does not cross the neck. The same half-plane trick cuts many shapes
                // in this class.
                Fill(c, (x, y) => Sdf.Intersect(Sdf.Ring(Sdf.Ellipse(x, y, Cx, 201, 25, 11), 3f), 196 - y), dark);
                break;
        }
        // Light from the upper left.
        Fill(c, (x, y) => Sdf.Intersect(body(x, y), Sdf.Ellipse(x, y, 70, 214, 36, 16)), new Rgba(1, 1, 1, 0.16f), 12f);
    }

    private static void FrontStrands(ArtCanvas c, Look l)
    {
        // Only the two long styles fall in front of the shoulders. This runs after Body so the
        // strands lie over the shirt, and before the head so the face covers their inner edges.
        if (l.Style is not (HairStyle.LongStraight or HairStyle.LongWavy)) return;
        var hair = l.Hair;
        Fill(c, (x, y) => Sdf.RoundedBox(x, y, 84, 170, 17, 52, 15), hair);
        Fill(c, (x, y) => Sdf.RoundedBox(x, y, 172, 170, 17, 52, 15), hair);
        if (l.Style == HairStyle.LongWavy)
        {
            // Round ends for the wavy strands, centred on the line where the straight ones stop
            // and reaching down to y = 238.
            Fill(c, (x, y) => Sdf.Circle(x, y, 84, 222, 16), hair);
            Fill(c, (x, y) => Sdf.Circle(x, y, 172, 222, 16), hair);
        }
        Fill(c, (x, y) => Sdf.Capsule(x, y, 82, 140, 86, 200, 1.4f), new Rgba(1, 1, 1, 0.22f));
        Fill(c, (x, y) => Sdf.Capsule(x, y, 174, 140, 170, 200, 1.4f), new Rgba(1, 1, 1, 0.22f));
    }

    private static void Ears(ArtCanvas c, Look l, Rgba accent)
    {
        // The scarf covers the ears, so nothing is drawn for them. Studs and hoops are drawn below
        // this return, so they have no effect together with the scarf.
        if (l.Style == HairStyle.Scarf) return;
        // 80 and 176 are 128 minus and plus 48, the half-width of the skull ellipse. Each ear is
        // thus centred on the side of the head, which later hides its inner half.
        foreach (var ex in new[] { 80f, 176f })
        {
            Fill(c, (x, y) => Sdf.Ellipse(x, y, ex, 124, 11, 14), l.Skin);
            // The inner shadow moves 2 pixels towards the face, which means adding on the left ear
            // and subtracting on the right.
            Fill(c, (x, y) => Sdf.Ellipse(x, y, ex + (ex < Cx ? 2 : -2), 124, 5, 8), Shade(l.Skin, 0.86f), 3f);
            if (l.Extras.HasFlag(Extra.Studs)) Fill(c, (x, y) => Sdf.Circle(x, y, ex, 140, 4.5f), accent);
            if (l.Extras.HasFlag(Extra.Hoops)) Fill(c, (x, y) => Sdf.Ring(Sdf.Circle(x, y, ex, 146, 8.5f), 1.9f), accent);
        }
    }

    private static void Face(ArtCanvas c, Look l)
    {
        var eye = new Rgba(0.17f, 0.12f, 0.10f);
        // Light hair gets a stronger darkening so that the brows still show on the skin. Red plus
        // green decides: Blond gives 0.97 + 0.81 = 1.78 and uses 0.7, while Ginger gives 0.88 +
        // 0.46 = 1.34 and uses 0.9.
        var brow = Shade(l.Hair, l.Hair.R + l.Hair.G > 1.4f ? 0.7f : 0.9f);
        if (l.Style == HairStyle.Scarf) brow = Shade(l.Hair, 0.9f);

        // Rosy cheeks.
        foreach (var cx in new[] { Cx - 27, Cx + 27 })
            Fill(c, (x, y) => Sdf.Ellipse(x, y, cx, 141, 11, 7), new Rgba(0.96f, 0.42f, 0.42f, l.Female ? 0.32f : 0.2f), 9f);

        // side is -1 for the left eye and +1 for the right. Multiplying an offset by it mirrors
        // the shape, with positive offsets pointing away from the nose.
        foreach (var side in new[] { -1f, 1f })
        {
            var ex = Cx + side * EyeDx;
            Fill(c, (x, y) => Sdf.Ellipse(x, y, ex, EyeY, 5.6f, 7.2f), eye);
            // The glint's offset is not multiplied by side, so it sits at the upper right of both
            // eyes, as if from a single light.
            Fill(c, (x, y) => Sdf.Circle(x, y, ex + 1.8f, EyeY - 2.6f, 1.9f), new Rgba(1, 1, 1));
            if (l.Female)
            {
                Fill(c, (x, y) => Sdf.Capsule(x, y, ex + side * 4.5f, EyeY - 4.5f, ex + side * 8.5f, EyeY - 8f, 1.3f), eye);
                Fill(c, (x, y) => Sdf.Polyline(x, y, [(ex - side * 8, EyeY - 14), (ex, EyeY - 18), (ex + side * 9, EyeY - 15)], 1.9f), brow);
            }
            else
                Fill(c, (x, y) => Sdf.Capsule(x, y, ex - side * 8, EyeY - 16, ex + side * 9, EyeY - 17.5f, 2.7f), brow);
        }

        // Nose: a small curve.
        Fill(c, (x, y) => Sdf.Intersect(Sdf.Ring(Sdf.Circle(x, y, Cx, 131, 5.5f), 1.5f), 132 - y), Shade(l.Skin, 0.75f));

        if (l.Extras.HasFlag(Extra.Freckles))
            foreach (var (fx, fy) in new[] { (102f, 136f), (108f, 140f), (98f, 141f), (154f, 136f), (148f, 140f), (158f, 141f) })
                Fill(c, (x, y) => Sdf.Circle(x, y, fx, fy, 1.5f), new Rgba(0.72f, 0.42f, 0.25f, 0.75f));

    }

    private static void Mouth(ArtCanvas c, Look l)
    {
        // The open smile is chosen by name, not by a field of Look, so renaming a row or adding
        // one changes its expression unless this list is updated too.
        var open = l.Name is "M01" or "F02" or "M04" or "F07" or "M08" or "F05";
        if (open)
        {
            // The lower half of an ellipse, from y = 147 to y = 157, with a flat top edge. Teeth
            // and tongue are intersected with it so they cannot leave the mouth.
            Func<float, float, float> mouth = (x, y) => Sdf.Intersect(Sdf.Ellipse(x, y, Cx, 147, 13, 10), 147 - y);
            Fill(c, mouth, new Rgba(0.52f, 0.16f, 0.18f));
            // Teeth fill the strip from y = 147 to 151. Adding 0.5 pulls them in by half a pixel
            // so a dark outline remains.
            Fill(c, (x, y) => Sdf.Intersect(mouth(x, y) + 0.5f, y - 151), new Rgba(1, 1, 1));
            Fill(c, (x, y) => Sdf.Intersect(mouth(x, y) + 0.5f, Sdf.Circle(x, y, Cx, 159, 6.5f)), new Rgba(0.93f, 0.45f, 0.48f));
        }
        else
        {
            var lip = l.Female ? new Rgba(0.82f, 0.28f, 0.36f) : Shade(l.Skin, 0.55f);
            // A closed smile is the bottom of a ring round (128, 136) with radius 15, kept only
            // below y = 144, so the arc dips to y = 151 in the middle.
            Fill(c, (x, y) => Sdf.Intersect(Sdf.Ring(Sdf.Circle(x, y, Cx, 136, 15), l.Female ? 2.8f : 2.4f), 144 - y), lip);
        }
    }

    /// <summary>
    /// Beard and stubble follow the shape from Head, so they fit the jaw without coordinates of
    /// their own. All parts leave out or border the mouth area, which is painted afterwards.
    /// </summary>
    private static void FacialHair(ArtCanvas c, Look l)
    {
        var hair = l.Hair;
        if (l.Extras.HasFlag(Extra.Beard))
        {
            // Along the jaw from ear to ear, fuller at the chin, clear of the mouth.
            var beard = Rgba.Lerp(hair, l.Skin, 0.12f);
            Fill(c, (x, y) =>
            {
                var dx = x - Cx;
                // The beard reaches 2.5 pixels beyond the head, and its upper edge is a parabola:
                // y = 150 at the centre and 150 - 0.021 * 1600 = 116.4 at 40 pixels to either
                // side, near the ears. The vertical gap to a steep curve overstates the real
                // distance, and the factor 0.8 reduces that.
                var d = Sdf.Intersect(Head(x, y) - 2.5f, (150 - 0.021f * dx * dx - y) * 0.8f);
                return Sdf.Subtract(d, Sdf.Ellipse(x, y, Cx, 147, 17, 8));
            }, beard);
            Fill(c, (x, y) => Sdf.Intersect(Sdf.Ellipse(x, y, Cx, 166, 18, 5), Head(x, y)), new Rgba(1, 1, 1, 0.12f), 5f);
        }
        // Stubble is a translucent, darkened skin tone rather than hair colour. It covers the head
        // below y = 134 except for an ellipse round the mouth.
        if (l.Extras.HasFlag(Extra.Stubble))
            Fill(c, (x, y) => Sdf.Subtract(Sdf.Intersect(Head(x, y), 134 - y), Sdf.Ellipse(x, y, Cx, 149, 12, 6)), Shade(l.Skin, 0.78f).WithAlpha(0.6f), 4f);
        // A beard brings the moustache with it, so a look needs the Moustache flag only when it
        // has no beard.
        if (l.Extras.HasFlag(Extra.Beard) || l.Extras.HasFlag(Extra.Moustache))
        {
            Fill(c, (x, y) => Sdf.Capsule(x, y, 115, 145, 127, 141, 5.5f), hair);
            Fill(c, (x, y) => Sdf.Capsule(x, y, 129, 141, 141, 145, 5.5f), hair);
        }
    }

    /// <summary>
    /// Draws the hair over forehead and temples after the face is finished. Most styles start from
    /// Cap and add a fringe, parting or shine; details must follow their base fill or it would
    /// cover them.
    /// </summary>
    private static void FrontHair(ArtCanvas c, Look l, Rgba accent)
    {
        var hair = l.Hair;
        var shine = new Rgba(1, 1, 1, 0.2f);
        switch (l.Style)
        {
            case HairStyle.Short:
                Fill(c, (x, y) => Cap(x, y, 86, 0.012f), hair);
                Fill(c, (x, y) => Sdf.Polygon(x, y, [(100, 88), (118, 66), (128, 86), (138, 66), (156, 90), (128, 74)]), hair);
                Fill(c, (x, y) => Sdf.Capsule(x, y, 110, 68, 140, 62, 3f), shine, 3f);
                break;
            case HairStyle.SidePart:
                Fill(c, (x, y) => Cap(x, y, 88, 0.013f), hair);
                Fill(c, (x, y) => SmoothMin(Sdf.Ellipse(x, y, 140, 66, 44, 20), Sdf.Capsule(x, y, 90, 96, 140, 72, 10), 10), hair);
                Fill(c, (x, y) => Sdf.Capsule(x, y, 104, 68, 106, 86, 1.6f), Shade(hair, 0.8f));
                Fill(c, (x, y) => Sdf.Capsule(x, y, 132, 58, 162, 62, 3f), shine, 3f);
                break;
            case HairStyle.Buzz:
                // Radii of 51 and 54 instead of Cap's default 54 and 56 keep the hair close to the
                // skull, and the 0.92 alpha lets a little scalp show through.
                Fill(c, (x, y) => Cap(x, y, 80, 0.01f, 51, 54), Shade(hair, 1f).WithAlpha(0.92f));
                break;
            case HairStyle.FlatTop:
                Fill(c, (x, y) => SmoothMin(Cap(x, y, 86, 0.012f), Sdf.RoundedBox(x, y, Cx, 66, 44, 18, 12), 8), hair);
                Fill(c, (x, y) => Sdf.Capsule(x, y, 96, 46, 160, 46, 2f), new Rgba(1, 1, 1, 0.12f), 2f);
                break;
            case HairStyle.Curly:
                Fill(c, (x, y) =>
                {
                    var d = Cap(x, y, 88, 0.012f);
                    // Nine curls sit on an arc of radius 50 round (128, 102), from -170 to -10
                    // degrees in steps of 20. Negative angles point upwards because y grows
                    // downwards.
                    for (var a = -170f; a <= -10f; a += 20f)
                    {
                        var rad = a * MathF.PI / 180f;
                        d = MathF.Min(d, Sdf.Circle(x, y, Cx + 50 * MathF.Cos(rad), 102 + 50 * MathF.Sin(rad), 15));
                    }
                    return d;
                }, hair);
                // Highlights fall on every second curl, at -150, -110, -70 and -30 degrees. Centre
                // and radius of the arc have to match the loop above, or the highlights drift off
                // the curls.
                for (var a = -150f; a <= -30f; a += 40f)
                {
                    var rad = a * MathF.PI / 180f;
                    float px = Cx + 50 * MathF.Cos(rad), py = 102 + 50 * MathF.Sin(rad);
                    Fill(c, (x, y) => Sdf.Intersect(Sdf.Ring(Sdf.Circle(x, y, px, py, 8), 1.5f), y - py), new Rgba(1, 1, 1, 0.18f));
                }
                break;
            case HairStyle.LongStraight:
            case HairStyle.LongWavy:
                Fill(c, (x, y) => SmoothMin(Cap(x, y, 84, 0.02f), SidePanel(x, y), 6), hair);
                Fill(c, (x, y) => Sdf.Capsule(x, y, Cx, 56, 125, 80, 1.6f), Shade(hair, 0.75f));
                Fill(c, (x, y) => Sdf.Capsule(x, y, 100, 66, 114, 60, 3f), shine, 3f);
                break;
            case HairStyle.Bob:
                // Cutting the ellipse at y = 96 gives the bob a straight fringe, where Cap would
                // curve it. The two boxes add the side hair and are blended in so no crease shows.
                Fill(c, (x, y) => SmoothMin(Sdf.Intersect(Sdf.Ellipse(x, y, Cx, 104, 55, 56), y - 96),
                    Sdf.Union(Sdf.RoundedBox(x, y, 82, 132, 12, 42, 10), Sdf.RoundedBox(x, y, 174, 132, 12, 42, 10)), 8), hair);
                Fill(c, (x, y) => Sdf.Capsule(x, y, 98, 66, 122, 58, 3f), shine, 3f);
                break;
            case HairStyle.Bun:
            case HairStyle.Ponytail:
                Fill(c, (x, y) => Cap(x, y, 80, 0.016f), hair);
                Fill(c, (x, y) => Sdf.Capsule(x, y, 104, 68, 120, 62, 2.6f), shine, 3f);
                // An extra strand at the left temple balances the tail, which hangs on the right.
                if (l.Style == HairStyle.Ponytail)
                    Fill(c, (x, y) => Sdf.Capsule(x, y, 86, 108, 100, 80, 6f), hair);
                break;
            case HairStyle.Puffs:
                Fill(c, (x, y) => Cap(x, y, 80, 0.014f), hair);
                Fill(c, (x, y) => Sdf.Capsule(x, y, Cx, 56, Cx, 78, 1.4f), Shade(hair, 0.7f));
                Fill(c, (x, y) => Sdf.Ring(Sdf.Circle(x, y, 96, 86, 6), 2.2f), accent);
                Fill(c, (x, y) => Sdf.Ring(Sdf.Circle(x, y, 160, 86, 6), 2.2f), accent);
                break;
            case HairStyle.Afro:
                Fill(c, (x, y) => Cap(x, y, 82, 0.012f), hair);
                break;
            case HairStyle.Pixie:
                Fill(c, (x, y) => Cap(x, y, 86, 0.014f), hair);
                Fill(c, (x, y) => Sdf.Polygon(x, y, [(82, 104), (96, 72), (130, 56), (172, 70), (178, 92), (150, 84), (120, 86)]) - 2, hair);
                Fill(c, (x, y) => Sdf.Polyline(x, y, [(88, 100), (104, 80), (130, 70)], 1.4f), Shade(hair, 0.78f));
                Fill(c, (x, y) => Sdf.Capsule(x, y, 120, 64, 152, 66, 3f), shine, 3f);
                break;
            // Hair is kept only where it is at least 34 pixels from the centre line and between y
            // = 84 and y = 128, which leaves the crown bare for the shine painted next.
            case HairStyle.Balding:
                // A fringe of hair round the sides only, hugging the head.
                Fill(c, (x, y) => Sdf.Intersect(Sdf.Intersect(Sdf.Ellipse(x, y, Cx, 108, 53, 55), 34 - MathF.Abs(x - Cx)),
                    MathF.Max(84 - y, y - 128)), hair);
                Fill(c, (x, y) => Sdf.Ellipse(x, y, 112, 72, 14, 7), new Rgba(1, 1, 1, 0.35f), 6f);
                break;
            case HairStyle.Scarf:
                Scarf(c, l.Accent ?? GoldMetal);
                break;
        }
    }

    // The top of the hair: the head's outline grown a little, down to a hairline that dips at the temples.
    private static float Cap(float x, float y, float hairline, float curve, float rx = 54, float ry = 56)
    {
        // The hairline is a parabola in dx. For Short it lies at y = 86 in the middle and at 86 +
        // 0.012 * 1600 = 105.2 at 40 pixels to the side. A larger curve value brings the hair
        // further down at the temples. The factor 0.7 on the vertical gap offsets the slope, as
        // the beard's 0.8 does.
        var dx = x - Cx;
        return Sdf.Intersect(Sdf.Ellipse(x, y, Cx, 104, rx, ry), (y - (hairline + curve * dx * dx)) * 0.7f);
    }

    // Hair falling down the sides of the face.
    private static float SidePanel(float x, float y) =>
        Sdf.Union(Sdf.RoundedBox(x, y, 81, 128, 12, 50, 10), Sdf.RoundedBox(x, y, 175, 128, 12, 50, 10));

    /// <summary>
    /// Painted over the finished face: a hood blended into a widening drape, with an oval cut out
    /// for the face. The opening's half-width of 44 is less than the skull's 48, so the cloth
    /// overlaps the sides of the head.
    /// </summary>
    private static void Scarf(ArtCanvas c, Rgba colour)
    {
        var light = Rgba.Lerp(colour, new Rgba(1, 1, 1), 0.12f);
        Func<float, float, float> outer = (x, y) =>
            SmoothMin(Sdf.Ellipse(x, y, Cx, 108, 64, 66), Sdf.Polygon(x, y, [(72, 150), (184, 150), (206, 262), (50, 262)]), 16);
        Func<float, float, float> opening = (x, y) => Sdf.Ellipse(x, y, Cx, 124, 44, 52);
        Fill(c, (x, y) => Sdf.Subtract(outer(x, y), opening(x, y)), Vertical(light, Shade(colour, 0.85f), 40, 256));
        // Subtracting 3 grows the opening, so this fold line runs on the cloth just outside the
        // cut edge.
        Fill(c, (x, y) => Sdf.Ring(opening(x, y) - 3, 2f), Shade(colour, 0.75f));
        Fill(c, (x, y) => Sdf.Intersect(Sdf.Ring(Sdf.Ellipse(x, y, Cx, 150, 62, 70), 1.6f), y - 176), Shade(colour, 0.8f));
        Fill(c, (x, y) => Sdf.Capsule(x, y, 92, 64, 116, 52, 3f), new Rgba(1, 1, 1, 0.25f), 3f);
        Fill(c, (x, y) => Sdf.Circle(x, y, 166, 196, 6f), GoldMetal);
        Fill(c, (x, y) => Sdf.Circle(x, y, 164.5f, 194.5f, 2f), new Rgba(1, 1, 1, 0.8f));
    }

    /// <summary>
    /// Each extra is tested on its own, so several set together are drawn on top of one another in
    /// this order. The hair beneath has already been painted and is covered, not removed.
    /// </summary>
    private static void Hats(ArtCanvas c, Look l, Rgba accent)
    {
        if (l.Extras.HasFlag(Extra.Beanie))
        {
            Fill(c, (x, y) => Sdf.Intersect(Sdf.Ellipse(x, y, Cx, 98, 58, 58), y - 90), Vertical(Rgba.Lerp(accent, new Rgba(1, 1, 1), 0.15f), accent, 40, 90));
            // The dome above is cut off straight at y = 90; this band, centred on the same row,
            // hides the cut.
            Fill(c, (x, y) => Sdf.RoundedBox(x, y, Cx, 90, 60, 12, 10), Shade(accent, 0.8f));
            // Nine knitted ribs, 12 pixels apart, from x = 80 to x = 176.
            for (var i = -4; i <= 4; i++)
            {
                var rx = Cx + i * 12;
                Fill(c, (x, y) => Sdf.Capsule(x, y, rx, 82, rx, 98, 1.3f), Shade(accent, 0.66f));
            }
            Fill(c, (x, y) => Puff(x, y, Cx, 38, 15), Rgba.Grey(0.97f));
        }
        if (l.Extras.HasFlag(Extra.Cap))
        {
            Fill(c, (x, y) => Sdf.Intersect(Sdf.Ellipse(x, y, Cx, 98, 56, 52), y - 90), Vertical(Rgba.Lerp(accent, new Rgba(1, 1, 1), 0.15f), Shade(accent, 0.9f), 40, 90));
            // The brim is centred at y = 91, over the dome's straight lower edge at y = 90, and is
            // wider than the dome: 64 against 56 to each side.
            Fill(c, (x, y) => Sdf.Ellipse(x, y, Cx, 91, 64, 11), Shade(accent, 0.78f));
            Fill(c, (x, y) => Sdf.Circle(x, y, Cx, 47, 5), Shade(accent, 0.75f));
            Fill(c, (x, y) => Sdf.Circle(x, y, Cx, 70, 10), Rgba.Grey(0.98f));
            Fill(c, (x, y) => Sdf.Polygon(x, y, [(Cx, 63), (Cx + 6, 74), (Cx - 6, 74)]), accent);
        }
        // The band is the top of a circle of radius 60 round (128, 128). At the cut, y = 92, it is
        // 48 pixels from the centre line, so it ends at the sides of the skull.
        if (l.Extras.HasFlag(Extra.Headband))
            Fill(c, (x, y) => Sdf.Intersect(Sdf.Ring(Sdf.Circle(x, y, Cx, 128, 60), 4.5f), y - 92), accent);
        if (l.Extras.HasFlag(Extra.Bow))
        {
            Fill(c, (x, y) => Sdf.Polygon(x, y, [(168, 62), (150, 48), (152, 76)]) - 3, accent);
            Fill(c, (x, y) => Sdf.Polygon(x, y, [(168, 62), (186, 48), (184, 76)]) - 3, accent);
            // Both loops meet at (168, 62); the knot is painted last to cover that joint.
            Fill(c, (x, y) => Sdf.Circle(x, y, 168, 62, 6), Shade(accent, 0.82f));
        }
    }

    private static void Glasses(ArtCanvas c, Rgba frame)
    {
        foreach (var side in new[] { -1f, 1f })
        {
            var ex = Cx + side * EyeDx;
            Fill(c, (x, y) => Sdf.Circle(x, y, ex, EyeY, 13), new Rgba(1, 1, 1, 0.2f));
            Fill(c, (x, y) => Sdf.Ring(Sdf.Circle(x, y, ex, EyeY, 13.5f), 2.4f), frame);
            // Each arm ends 18 + 28 = 46 pixels from the centre line, at x = 82 or x = 174, close
            // to the ear centres at 80 and 176.
            Fill(c, (x, y) => Sdf.Capsule(x, y, ex + side * 13.5f, EyeY - 2, ex + side * 28, EyeY - 5, 2.2f), frame);
        }
        // The bridge spans 4.5 pixels either way because 18 - 13.5 = 4.5 is where the inner edge
        // of each rim lies.
        Fill(c, (x, y) => Sdf.Capsule(x, y, Cx - 4.5f, EyeY - 2, Cx + 4.5f, EyeY - 2, 2.2f), frame);
    }

    /// <summary>
    /// Uses its own 64 pixel canvas and paints just a white stroke through three points, without
    /// the background and circular mask of the portraits.
    /// </summary>
    private static ArtImage Check()
    {
        var c = new ArtCanvas(64, 64);
        Fill(c, (x, y) => Sdf.Polyline(x, y, [(14, 34), (27, 46), (50, 19)], 5.5f), new Rgba(1, 1, 1));
        return c.ToImage();
    }

    /// <summary>
    /// Wraps a flat colour as a paint function, so flat and gradient fills share the same loop.
    /// </summary>
    private static void Fill(ArtCanvas c, Func<float, float, float> sdf, Rgba colour, float feather = 1.2f) =>
        Fill(c, sdf, (_, _) => colour, feather);

    /// <summary>
    /// Side in pixels of the squares that Fill tests as a whole before it visits single pixels.
    /// </summary>
    private const int Block = 8;

    // Paints block by block, skipping blocks whose centre is far outside the shape. Some of the
    // distances here are stretched up to about twice, hence the generous margin.
    private static void Fill(ArtCanvas c, Func<float, float, float> sdf, Func<float, float, Rgba> paint, float feather = 1.2f)
    {
        // 0.7072 times the side is the distance from a block's centre to its corner, about 5.66
        // pixels. With the default feather the margin is 2 * (5.66 + 1.2), about 13.7. A shape
        // whose distances are stretched beyond the factor 2 could lose whole blocks along its
        // edge.
        var margin = 2 * (Block * 0.7072f + feather);
        for (var by = 0; by < c.Height; by += Block)
        for (var bx = 0; bx < c.Width; bx += Block)
        {
            if (sdf(bx + Block / 2f, by + Block / 2f) > margin) continue;
            // The Math.Min limits keep the loop on the canvas when its size is not a multiple of
            // the block.
            for (var y = by; y < Math.Min(by + Block, c.Height); y++)
            for (var x = bx; x < Math.Min(bx + Block, c.Width); x++)
            {
                // Shapes are sampled at pixel centres, hence the half pixel added to each index.
                float fx = x + 0.5f, fy = y + 0.5f;
                var cov = ArtCanvas.Coverage(sdf(fx, fy), feather);
                // Pixels without coverage are left alone, and paint is not called for them. The
                // others are blended over what earlier fills left there.
                if (cov > 0) c.Blend(x, y, paint(fx, fy), cov);
            }
        }
    }

    /// <summary>
    /// Returns a function of y only: with y0 = 200 and y1 = 256, row 228 gets an even mix. y0 and
    /// y1 must differ, because their difference is the divisor.
    /// </summary>
    private static Func<float, float, Rgba> Vertical(Rgba top, Rgba bottom, float y0, float y1) =>
        (_, y) => Rgba.Lerp(top, bottom, (y - y0) / (y1 - y0));

    /// <summary>
    /// Scales red, green and blue but keeps alpha, so a factor below 1 darkens without changing
    /// transparency.
    /// </summary>
    private static Rgba Shade(Rgba c, float f) => new(c.R * f, c.G * f, c.B * f, c.A);

    private static Rgba WithAlpha(this Rgba c, float a) => c with { A = a };

    /// <summary>
    /// A minimum that rounds the joint between two shapes. When a and b differ by k or more it
    /// equals the plain minimum; when they are equal it is k / 4 lower, which fills the crease. For
    /// a = 2, b = 5, k = 12, h is 0.625 and the result about 0.31. k must be above zero, since it
    /// is a divisor.
    /// </summary>
    private static float SmoothMin(float a, float b, float k)
    {
        var h = Math.Clamp(0.5f + 0.5f * (b - a) / k, 0, 1);
        return b + (a - b) * h - k * h * (1 - h);
    }
}
