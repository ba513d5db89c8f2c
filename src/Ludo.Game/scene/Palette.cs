using System.Collections.Concurrent;
using Ludo.Engine;

namespace Ludo.Game.Scene;

/// <summary>The game's colours, in one place so every screen matches.</summary>
public static class Palette
{
    // Region colours: bases, start and home-column tiles, arrows. Piece colours are deeper, so
    // a piece stands out on its own home column.
    public static readonly Color[] Region =
    [
        Color.FromHex("#3D8BF2"), Color.FromHex("#F0524F"), Color.FromHex("#34B864"), Color.FromHex("#F6C343"),
    ];

    public static readonly Color[] Piece =
    [
        Color.FromHex("#1D5FD1"), Color.FromHex("#CC2A2A"), Color.FromHex("#17904A"), Color.FromHex("#E09A00"),
    ];

    public static readonly Color Backdrop = Color.FromHex("#14324F");
    public static readonly Color BackdropLight = Color.FromHex("#1F4A72");
    public static readonly Color BoardFrame = Color.FromHex("#F4EBDD");
    public static readonly Color Tile = Color.FromHex("#FFFFFF");
    public static readonly Color Mark = Color.FromHex("#B8C0CC");
    public static readonly Color Ink = Color.FromHex("#22303F");
    public static readonly Color InkSoft = Color.FromHex("#5E6B7A");
    public static readonly Color PanelFace = Color.FromHex("#FFFFFF");
    public static readonly Color Gold = Color.FromHex("#FFC940");
    public static readonly Color Shadow = new(0, 0, 0, 0.28f);

    /// <summary>The colour of an action that loses something (quit, leave, close a room).</summary>
    public static readonly Color Danger = Color.FromHex("#CC2A2A");

    /// <summary>A quiet second choice.</summary>
    public static readonly Color Neutral = Color.FromHex("#E3E8EF");

    /// <summary>Text that must be read needs this contrast with what lies behind it.</summary>
    public const float ReadableContrast = 4.5f;

    /// <summary>Relative luminance of a colour, as contrast ratios use it.</summary>
    public static float Luminance(Color c)
    {
        static float Linear(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
        return 0.2126f * Linear(c.R) + 0.7152f * Linear(c.G) + 0.0722f * Linear(c.B);
    }

    /// <summary>Contrast ratio of two colours, 1 to 21.</summary>
    public static float Contrast(Color a, Color b)
    {
        var (la, lb) = (Luminance(a), Luminance(b));
        return (MathF.Max(la, lb) + 0.05f) / (MathF.Min(la, lb) + 0.05f);
    }

    // Every scene build asks about the same few faces, a dozen powers per contrast test: the answers are kept.
    private static readonly ConcurrentDictionary<Color, Color> TextColours = new();
    private static readonly ConcurrentDictionary<(Color Face, bool WhiteText), Color> ReadableFaces = new();

    /// <summary>White or ink, whichever reads better on a face.</summary>
    public static Color TextOn(Color face) =>
        TextColours.GetOrAdd(face, static f => Contrast(Color.White, f) >= Contrast(Ink, f) ? Color.White : Ink);

    /// <summary>
    /// The face itself when white or ink text reads on it (only white, when asked); else the
    /// nearest darker shade on which white does.
    /// </summary>
    public static Color Readable(Color face, bool whiteText = false) =>
        ReadableFaces.GetOrAdd((face, whiteText), static key => Darkened(key.Face, key.WhiteText));

    private static Color Darkened(Color face, bool whiteText)
    {
        while (Contrast(Color.White, face) < ReadableContrast && (whiteText || Contrast(Ink, face) < ReadableContrast))
            face = new Color(face.R * 0.93f, face.G * 0.93f, face.B * 0.93f, face.A);
        return face;
    }
}
