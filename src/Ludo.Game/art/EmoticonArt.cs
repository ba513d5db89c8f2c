/*
 * Paints the twelve chat emoticons and stores each under its name in the caller's dictionary.
 * Shapes are signed distances, negative inside, and later fills cover earlier ones, so painting
 * runs from rim to body to details. AddTo is the entry point: for a face it passes the features as
 * a callback to Face, which paints the shared disc and then runs the callback on the same canvas.
 * The hand, the heart and the die have no face and are painted on canvases of their own.
 */
namespace Ludo.Game.Art;

/// <summary>
/// The chat emoticons, painted in their own colours on 128 px. <see cref="Names"/> is their order
/// in the chat panel, and an emoticon's place in it is its identity between phones, so new ones
/// go at the end.
/// </summary>
internal static class EmoticonArt
{
    private const int S = 128;
    private const float M = S / 2f;

    /// <summary>
    /// AddTo does not read this list but repeats the names as literals, so a new entry also needs
    /// an assignment there with the same spelling.
    /// </summary>
    public static readonly IReadOnlyList<string> Names =
    [
        "emoticon_smile", "emoticon_laugh", "emoticon_wink", "emoticon_love", "emoticon_cool", "emoticon_wow",
        "emoticon_sad", "emoticon_cry", "emoticon_angry", "emoticon_thumbs_up", "emoticon_heart", "emoticon_six",
    ];

    private static readonly Rgba Ink = new(0.36f, 0.2f, 0.08f);
    private static readonly Rgba Red = new(0.9f, 0.2f, 0.25f);
    private static readonly Rgba Tongue = new(0.95f, 0.45f, 0.5f);
    private static readonly Rgba Tear = new(0.35f, 0.7f, 1f);
    private static readonly Rgba White = Rgba.Grey(1);

    // Eye centres of every face.
    private const float EyeL = 44, EyeR = 84, EyeY = 52;

    public static void AddTo(IDictionary<string, ArtImage> all)
    {
        all["emoticon_smile"] = Face(c =>
        {
            DotEyes(c);
            // Arc angles grow clockwise on screen, so 90 is straight down: 30 to 150 gives a smile
            // whose lowest point is y = 62 + 28 = 90. Frowns pass through 270 instead.
            c.Fill((x, y) => Sdf.Arc(x, y, M, 62, 28, 30, 150, 5), Ink);
        });
        all["emoticon_laugh"] = Face(c =>
        {
            HappyEyes(c);
            OpenMouth(c, 76, 30);
        });
        all["emoticon_wink"] = Face(c =>
        {
            c.Fill((x, y) => Sdf.Ellipse(x, y, EyeL, EyeY, 7, 10), Ink);
            c.Fill((x, y) => Sdf.Arc(x, y, EyeR, EyeY + 6, 10, 200, 340, 4.5f), Ink);
            // The span 20 to 140 is centred on 80 rather than 90, which lifts the right end (y
            // about 73) above the left (about 81), towards the winking eye.
            c.Fill((x, y) => Sdf.Arc(x, y, M + 4, 64, 26, 20, 140, 5), Ink);
        });
        all["emoticon_love"] = Face(c =>
        {
            c.Fill((x, y) => Heart(x, y, EyeL, EyeY, 13), Red);
            c.Fill((x, y) => Heart(x, y, EyeR, EyeY, 13), Red);
            OpenMouth(c, 78, 24);
        });
        all["emoticon_cool"] = Face(c =>
        {
            var dark = new Rgba(0.12f, 0.14f, 0.2f);
            // Each lens is 40 px wide and the eyes are 40 px apart, so the lenses meet at x = 64;
            // the capsule adds the top bar and the side arms.
            c.Fill((x, y) => Sdf.Union(Sdf.Union(Sdf.RoundedBox(x, y, EyeL, EyeY, 20, 13, 8), Sdf.RoundedBox(x, y, EyeR, EyeY, 20, 13, 8)),
                Sdf.Capsule(x, y, 16, 44, 112, 44, 3.5f)), dark);
            c.Fill((x, y) => Sdf.Capsule(x, y, EyeL - 12, EyeY - 5, EyeL - 4, EyeY - 8, 2.5f), new Rgba(1, 1, 1, 0.6f));
            c.Fill((x, y) => Sdf.Arc(x, y, M + 8, 70, 22, 30, 120, 5), Ink);
        });
        all["emoticon_wow"] = Face(c =>
        {
            c.Fill((x, y) => Sdf.Union(Sdf.Circle(x, y, EyeL, EyeY, 10), Sdf.Circle(x, y, EyeR, EyeY, 10)), White);
            c.Fill((x, y) => Sdf.Union(Sdf.Circle(x, y, EyeL, EyeY + 1, 6), Sdf.Circle(x, y, EyeR, EyeY + 1, 6)), Ink);
            c.Fill((x, y) => Sdf.Ellipse(x, y, M, 88, 12, 16), Ink);
        });
        all["emoticon_sad"] = Face(c =>
        {
            DotEyes(c);
            SadBrows(c);
            c.Fill((x, y) => Sdf.Arc(x, y, M, 110, 26, 230, 310, 5), Ink);
        });
        all["emoticon_cry"] = Face(c =>
        {
            HappyEyes(c, closedDown: true);
            c.Fill((x, y) => Sdf.Arc(x, y, M, 112, 24, 230, 310, 5), Ink);
            // The point of a Drop is 2.2 radii above its centre, here y = 78 - 19.8 = 58, so the
            // tear starts on the stroke of the shut eye. It has to be filled after the eyes to lie
            // over them.
            c.Fill((x, y) => Drop(x, y, EyeL - 4, 78, 9), Tear);
            c.Fill((x, y) => Drop(x, y, EyeR + 4, 72, 7), Tear);
        }, new Rgba(1f, 0.84f, 0.3f));
        all["emoticon_angry"] = Face(c =>
        {
            DotEyes(c);
            // The inner ends are lower (44) than the outer ones (34), which reads as a frown;
            // SadBrows slopes the other way.
            c.Fill((x, y) => Sdf.Union(Sdf.Capsule(x, y, 30, 34, 54, 44, 4.5f), Sdf.Capsule(x, y, 98, 34, 74, 44, 4.5f)), Ink);
            c.Fill((x, y) => Sdf.Arc(x, y, M, 108, 22, 225, 315, 5), Ink);
        }, new Rgba(1f, 0.5f, 0.3f), new Rgba(0.9f, 0.25f, 0.2f));
        all["emoticon_thumbs_up"] = ThumbsUp();
        all["emoticon_heart"] = Shape((x, y) => Heart(x, y, M, M + 2, 50), Red, new Rgba(1f, 0.5f, 0.55f));
        all["emoticon_six"] = Six();
    }

    // A round face with a soft light from the top left, then its features.
    private static ArtImage Face(Action<ArtCanvas> features, Rgba? top = null, Rgba? bottom = null)
    {
        var c = new ArtCanvas(S, S);
        Rgba light = top ?? new Rgba(1f, 0.88f, 0.35f), deep = bottom ?? new Rgba(0.98f, 0.68f, 0.15f);
        c.Fill((x, y) => Sdf.Circle(x, y, M, M, 60), new Rgba(0.85f, 0.5f, 0.1f));
        // The blend follows x + y, so it runs diagonally: at the centre it is (128 - 30) / 170,
        // about 0.58. This disc is 4 px smaller than the one before, which leaves that one showing
        // as a rim.
        c.Fill((x, y) => Sdf.Circle(x, y, M, M, 56), (x, y) => Rgba.Lerp(light, deep, (x + y - 30) / 170f));
        c.Fill((x, y) => Sdf.Ellipse(x, y, 40, 30, 18, 9), new Rgba(1, 1, 1, 0.35f), 3f);
        features(c);
        return c.ToImage();
    }

    private static ArtImage Shape(Func<float, float, float> sdf, Rgba colour, Rgba shine)
    {
        var c = new ArtCanvas(S, S);
        c.Fill(sdf, colour);
        // Adding 8 to the distance pulls the outline 8 px inwards, so the shine is clipped before
        // it reaches the edge of any shape passed in.
        c.Fill((x, y) => Sdf.Intersect(sdf(x, y) + 8, Sdf.Ellipse(x, y, 38, 34, 16, 10)), shine, 2f);
        return c.ToImage();
    }

    private static void DotEyes(ArtCanvas c) =>
        c.Fill((x, y) => Sdf.Union(Sdf.Ellipse(x, y, EyeL, EyeY, 7, 10), Sdf.Ellipse(x, y, EyeR, EyeY, 7, 10)), Ink);

    // Eyes shut in a smile (^ ^), or pressed shut downwards when crying.
    private static void HappyEyes(ArtCanvas c, bool closedDown = false)
    {
        // The arc 200 to 340 passes over the top and 20 to 160 under the bottom. The shift dy goes
        // against the bulge, keeping both strokes near EyeY: the arch peaks at 52 + 6 - 11 = 47,
        // the dip at 52 - 6 + 11 = 57.
        float a0 = closedDown ? 20 : 200, a1 = closedDown ? 160 : 340, dy = closedDown ? -6 : 6;
        c.Fill((x, y) => Sdf.Union(Sdf.Arc(x, y, EyeL, EyeY + dy, 11, a0, a1, 4.5f), Sdf.Arc(x, y, EyeR, EyeY + dy, 11, a0, a1, 4.5f)), Ink);
    }

    private static void SadBrows(ArtCanvas c) =>
        c.Fill((x, y) => Sdf.Union(Sdf.Capsule(x, y, 32, 36, 52, 30, 3.5f), Sdf.Capsule(x, y, 96, 36, 76, 30, 3.5f)), Ink);

    // A wide open laughing mouth: the lower half of a circle with a tongue.
    private static void OpenMouth(ArtCanvas c, float cy, float r)
    {
        // The second term is negative below the circle's centre line, so only the lower half
        // stays. With cy 76 and r 30 the mouth runs from y = 65.5 to 95.5.
        float Mouth(float x, float y) => Sdf.Intersect(Sdf.Circle(x, y, M, cy - r * 0.35f, r), cy - r * 0.35f - y);
        c.Fill(Mouth, Ink);
        // The tongue's circle reaches below the mouth and is clipped by it; the + 1 leaves a thin
        // line of ink round it.
        c.Fill((x, y) => Sdf.Intersect(Mouth(x, y) + 1, Sdf.Circle(x, y, M, cy + r * 0.75f, r * 0.55f)), Tongue);
    }

    private static float Heart(float x, float y, float cx, float cy, float size)
    {
        var r = size * 0.52f;
        var lobes = Sdf.Union(Sdf.Circle(x, y, cx - r * 0.9f, cy - r * 0.35f, r), Sdf.Circle(x, y, cx + r * 0.9f, cy - r * 0.35f, r));
        // The triangle's top edge lies within the overlap of the two lobes, so no hole opens
        // between them, and its upper corners stay just inside the lobes' edges, so the sides join
        // without a step.
        var point = Sdf.Polygon(x, y, [(cx - r * 1.83f, cy - r * 0.05f), (cx + r * 1.83f, cy - r * 0.05f), (cx, cy + size * 0.98f)]);
        return Sdf.Union(lobes, point);
    }

    // A tear: a circle drawn out to a point at the top.
    private static float Drop(float x, float y, float cx, float cy, float r) =>
        Sdf.Union(Sdf.Circle(x, y, cx, cy, r), Sdf.Polygon(x, y, [(cx - r * 0.93f, cy - r * 0.35f), (cx + r * 0.93f, cy - r * 0.35f), (cx, cy - r * 2.2f)]));

    private static ArtImage ThumbsUp()
    {
        var c = new ArtCanvas(S, S);
        c.Fill((x, y) => Sdf.Circle(x, y, M, M, 60), new Rgba(0.24f, 0.55f, 0.95f));
        var skin = new Rgba(1f, 0.8f, 0.45f);
        var shade = new Rgba(0.85f, 0.58f, 0.28f);
        float Fist(float x, float y) => Sdf.RoundedBox(x, y, 70, 78, 24, 26, 10);
        float Thumb(float x, float y) => Sdf.Capsule(x, y, 58, 58, 66, 26, 10);
        // Growing the joined shape by 3 px gives one outline round hand and thumb, with no seam
        // where they meet.
        c.Fill((x, y) => Sdf.Union(Fist(x, y), Thumb(x, y)) - 3, shade);
        c.Fill((x, y) => Sdf.Union(Fist(x, y), Thumb(x, y)), skin);
        // Finger lines and the cuff.
        for (var k = 0; k < 3; k++)
        {
            var fy = 66 + k * 13f;
            c.Fill((x, y) => Sdf.Capsule(x, y, 62, fy, 90, fy, 1.8f), shade);
        }
        // Filled last so that it covers the fist's left outline at the wrist.
        c.Fill((x, y) => Sdf.RoundedBox(x, y, 36, 80, 10, 30, 4), Rgba.Grey(0.95f));
        return c.ToImage();
    }

    private static ArtImage Six()
    {
        var c = new ArtCanvas(S, S);
        c.Fill((x, y) => Sdf.RoundedBox(x, y, M, M + 3, 50, 50, 18), new Rgba(0, 0, 0, 0.25f), 3f);
        c.Fill((x, y) => Sdf.RoundedBox(x, y, M, M, 50, 50, 18), (_, y) => Rgba.Grey(1f - 0.12f * Math.Clamp((y - 14) / 100f, 0, 1)));
        foreach (var px in new[] { 42f, 86f })
        foreach (var py in new[] { 38f, 64f, 90f })
            c.Fill((x, y) => Sdf.Circle(x, y, px, py, 9), Red);
        return c.ToImage();
    }
}
