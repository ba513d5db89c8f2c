using System.Numerics;

namespace Ludo.Engine;

/// <summary>
/// Something the host draws at its object's world placement: centred on the object, of
/// <see cref="Size"/> canvas units before scaling. Draw order: the enclosing panel's depth,
/// then <see cref="Depth"/>, then tree order.
/// </summary>
public abstract class Widget : Component
{
    /// <summary>Drawing depth within the enclosing panel; larger is drawn later (on top).</summary>
    public int Depth { get; set; }

    /// <summary>Tint; its alpha multiplies <see cref="Alpha"/>.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Opacity 0..1.</summary>
    public float Alpha { get; set; } = 1f;

    /// <summary>Width and height in canvas units at scale 1.</summary>
    public Vector2 Size { get; set; } = new(100, 100);
}

/// <summary>How a sprite's fill amount cuts it.</summary>
public enum FillMethod { None, Horizontal, Vertical, Radial }

/// <summary>A picture from the art library, by name.</summary>
public sealed class Sprite : Widget
{
    /// <summary>Name of the picture in the art library.</summary>
    public string SpriteName { get; set; } = "";

    /// <summary>How much of the sprite shows, 0..1, cut as <see cref="Fill"/> says.</summary>
    public float FillAmount { get; set; } = 1f;

    /// <summary>How the fill amount cuts the sprite.</summary>
    public FillMethod Fill { get; set; } = FillMethod.None;

    /// <summary>Mirrors the picture left to right.</summary>
    public bool FlipX { get; set; }

    /// <summary>A picture made at run time, drawn in place of <see cref="SpriteName"/> while set.</summary>
    public Picture? Picture { get; set; }

    // Copies share the picture, a plain value; nothing else of a sprite is a reference.
    protected internal override void RemapReferences(TemplateCopy copy) { }
}

/// <summary>Horizontal placement of text in a label's box.</summary>
public enum TextAlign { Left, Center, Right }

/// <summary>Text drawn in the game's typeface.</summary>
public sealed class Label : Widget
{
    public Label() => Size = new Vector2(300, 60);

    /// <summary>The text; line feeds start new lines.</summary>
    public string Text { get; set; } = "";

    /// <summary>Height of a line in canvas units.</summary>
    public float FontSize { get; set; } = 40;

    /// <summary>Bold face.</summary>
    public bool Bold { get; set; }

    /// <summary>Horizontal alignment within <see cref="Widget.Size"/>.</summary>
    public TextAlign Align { get; set; } = TextAlign.Center;

    /// <summary>Wraps at the box width.</summary>
    public bool Wrap { get; set; }

    /// <summary>Outline colour; transparent for none.</summary>
    public Color Outline { get; set; } = Color.Clear;

    /// <summary>Drawn unrotated whatever the objects above it are turned by (numbers on a turned board).</summary>
    public bool Upright { get; set; }

    /// <summary>One line of text wider than the box is drawn smaller, then cut with an ellipsis (names).</summary>
    public bool Fit { get; set; }

    /// <summary>Lines the text took when the host last laid it out; 0 before it was drawn.</summary>
    public int LineCount { get; set; }

    // Text, colours and sizes only.
    protected internal override void RemapReferences(TemplateCopy copy) { }
}

/// <summary>
/// Groups widgets: its depth orders everything below it against other panels, its alpha
/// fades all of it, and with <see cref="Clip"/> set nothing below it is drawn outside its box.
/// </summary>
public sealed class Panel : Component
{
    /// <summary>Depth of the whole group.</summary>
    public int Depth { get; set; }

    /// <summary>Opacity of everything in the panel.</summary>
    public float Alpha { get; set; } = 1f;

    /// <summary>Clips the content to <see cref="ClipSize"/> around the panel's object.</summary>
    public bool Clip { get; set; }

    /// <summary>Size of the clip box at scale 1.</summary>
    public Vector2 ClipSize { get; set; }
}
