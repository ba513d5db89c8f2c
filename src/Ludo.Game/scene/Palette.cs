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
}
