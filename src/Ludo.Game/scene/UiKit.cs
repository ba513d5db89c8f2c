using System.Numerics;
using Ludo.Engine;

namespace Ludo.Game.Scene;

/// <summary>
/// The building blocks of every screen, so that they share one look: full screens, dialog cards,
/// titles, body text and buttons that react when pressed (the engine draws a pressed button smaller
/// and darker). Sizes are design-canvas units (1080 x 1920).
/// </summary>
public sealed class UiKit(Engine.Scene scene)
{
    public const float Width = 1080;
    public const float Height = 1920;
    public const float TitleSize = 64;
    public const float BodySize = 40;
    public const float ButtonTextSize = 44;

    public SceneKit Kit { get; } = new(scene);
    public Engine.Scene Scene => Kit.Scene;

    /// <summary>
    /// A screen: hidden at first, drawn at its panel depth, and with a touch blocker so nothing
    /// underneath takes touches while it shows. With a backdrop it fills the canvas.
    /// </summary>
    public SceneObject Screen(string name, SceneObject parent, int depth, bool backdrop = false)
    {
        var o = Kit.Obj(name, parent, active: false);
        o.AddComponent(new Panel { Depth = depth });
        if (backdrop)
        {
            Kit.Sprite("Backdrop", o, 0, 0, "white", Width, Height, Palette.Backdrop);
            Kit.Sprite("BackdropGlow", o, 0, 200, "glow", Width * 1.6f, Width * 1.6f, Palette.BackdropLight.WithAlpha(0.8f));
        }
        var blocker = Kit.Obj("Blocker", o);
        blocker.AddComponent(new TouchArea { Size = new Vector2(Width, Height), Depth = -1000 });
        return o;
    }

    /// <summary>A white card with a soft shadow, the body of a dialog.</summary>
    public SceneObject Card(SceneObject parent, float width, float height, float x = 0, float y = 0)
    {
        var card = Kit.Obj("Card", parent, x, y);
        Kit.Sprite("Shadow", card, 8, -14, "rounded", width + 16, height + 16, Palette.Shadow, 0);
        Kit.Sprite("Face", card, 0, 0, "rounded", width, height, Palette.PanelFace, 1);
        return card;
    }

    /// <summary>A dimmed layer over everything below it.</summary>
    public SceneObject Overlay(string name, SceneObject parent, int depth, float alpha = 0.6f)
    {
        var o = Kit.Obj(name, parent, active: false);
        o.AddComponent(new Panel { Depth = depth });
        Kit.Sprite("Dim", o, 0, 0, "white", Width, Height, DimColour(alpha));
        o.AddComponent(new TouchArea { Size = new Vector2(Width, Height), Depth = -1000 });
        return o;
    }

    private static Color DimColour(float alpha) => new(0.02f, 0.05f, 0.1f, alpha);

    public Label Title(SceneObject parent, string text, float y, float size = TitleSize, Color? color = null) =>
        Kit.Label("Title", parent, 0, y, text, size, color ?? Palette.Ink, 5, 900, bold: true);

    /// <summary>Wrapped body text in a box of the given width.</summary>
    public Label Text(SceneObject parent, string name, string text, float y, float width = 760, float size = BodySize, Color? color = null)
    {
        var label = Kit.Label(name, parent, 0, y, text, size, color ?? Palette.InkSoft, 5, width);
        label.Wrap = true;
        label.Size = new Vector2(width, size * 4);
        return label;
    }

    /// <summary>A coloured pill button; its text is white or ink, whichever reads on the face.</summary>
    public Button Button(SceneObject parent, string name, string text, float x, float y, Action? onClick,
        Color? color = null, float width = 420, float height = 116)
    {
        var o = Kit.Obj(name, parent, x, y);
        Kit.Sprite("Shadow", o, 0, -8, "rounded", width, height, new Color(0, 0, 0, 0.22f), 6);
        var face = Palette.Readable(color ?? Palette.Region[2]);
        Kit.Sprite(o, "rounded", width, height, face, 7);
        var ink = Palette.TextOn(face);
        var label = Kit.Label("Text", o, 0, 2, text, ButtonTextSize, ink, 8, width - 30, bold: true);
        if (ink == Color.White) label.Outline = new Color(0, 0, 0, 0.18f);
        return Kit.Button(o, new Vector2(width, height), onClick);
    }

    /// <summary>An icon on a pill button, in the colour of the button's text.</summary>
    public Sprite ButtonIcon(Button button, string icon, float x, float size)
    {
        var ink = button.Owner.FindChild("Text")?.GetComponent<Label>()?.Color ?? Color.White;
        return Kit.Sprite("Icon", button.Owner, x, 0, icon, size, size, ink, 8);
    }

    /// <summary>A round icon button.</summary>
    public Button IconButton(SceneObject parent, string name, string icon, float x, float y, Action? onClick,
        float size = 110, Color? face = null, Color? iconColor = null)
    {
        var o = Kit.Obj(name, parent, x, y);
        Kit.Sprite(o, "circle", size, size, face ?? Color.White, 7);
        Kit.Sprite("Icon", o, 0, 0, icon, size * 0.6f, size * 0.6f, iconColor ?? Palette.Ink, 8);
        return Kit.Button(o, new Vector2(size, size), onClick);
    }

    /// <summary>The back arrow at the top left of a full screen.</summary>
    public Button BackButton(SceneObject parent, Action onClick) =>
        IconButton(parent, "BackButton", "back_arrow", -440, 830, onClick, 100, new Color(1, 1, 1, 0.95f));

    /// <summary>
    /// A standard dialog: a card with a title, a message and up to two buttons. The first is the
    /// main action, drawn green, or in the warning colour when it loses something (quitting,
    /// leaving); the second is drawn quiet, or green beside a destructive main action. Returns the
    /// dialog's root, hidden. A dialog that opens over another card dims what lies behind it.
    /// </summary>
    public SceneObject Dialog(string name, SceneObject parent, int depth, string title, string message,
        (string Text, Action Action)? main, (string Text, Action Action)? other = null, float height = 620, bool destructive = false,
        bool dimBehind = false)
    {
        var root = Screen(name, parent, depth);
        if (dimBehind) Kit.Sprite("Dim", root, 0, 0, "white", Width, Height, DimColour(0.55f), -1);
        var card = Card(root, 860, height);
        Title(card, title, height / 2 - 90);
        Text(card, "Message", message, 40);
        var buttonY = -height / 2 + 110;
        if (main is { } m && other is { } o)
        {
            Button(card, "Confirm", m.Text, 200, buttonY, m.Action, destructive ? Palette.Danger : Palette.Region[2], 360);
            Button(card, "Cancel", o.Text, -200, buttonY, o.Action, destructive ? Palette.Region[2] : Palette.Neutral, 360);
        }
        else if (main is { } only) Button(card, "Confirm", only.Text, 0, buttonY, only.Action, Palette.Region[2]);
        return root;
    }
}
