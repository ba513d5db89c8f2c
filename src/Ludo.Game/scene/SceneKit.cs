/*
 * Turns one-line calls into scene objects with their components attached. Obj makes and places the
 * object, and the other instance methods attach a sprite, label, button or grid to an object they
 * are given; the overloads that take a name call Obj first. Everything is created in the one scene
 * passed to the constructor, and each method returns what it made so that callers can adjust it
 * further.
 */
using System.Numerics;
using Ludo.Engine;

namespace Ludo.Game.Scene;

/// <summary>Short ways to make the scene's objects and widgets, so the builders read like a layout.</summary>
public sealed class SceneKit(Engine.Scene scene)
{
    /// <summary>
    /// The type is written Engine.Scene because a bare Scene inside this namespace means the
    /// namespace Ludo.Game.Scene.
    /// </summary>
    public Engine.Scene Scene { get; } = scene;

    /// <summary>
    /// The position is relative to the parent, with z fixed at 0; drawing order is given by the
    /// components' depth values instead.
    /// </summary>
    public SceneObject Obj(string name, SceneObject? parent, float x = 0, float y = 0, bool active = true)
    {
        var o = Scene.Create(name, parent);
        o.LocalPosition = new Vector3(x, y, 0);
        if (!active) o.SetActive(false);
        return o;
    }

    public Sprite Sprite(SceneObject o, string sprite, float width, float height, Color color, int depth = 0)
        => o.AddComponent(new Sprite { SpriteName = sprite, Size = new Vector2(width, height), Color = color, Depth = depth });

    public Sprite Sprite(string name, SceneObject parent, float x, float y, string sprite, float width, float height, Color color, int depth = 0)
        => Sprite(Obj(name, parent, x, y), sprite, width, height, color, depth);

    /// <summary>
    /// The label's box height follows from the font size: size 40 gives 40 * 1.3 = 52 units, which
    /// is one line. The width is the caller's.
    /// </summary>
    public Label Label(SceneObject o, string text, float fontSize, Color color, int depth = 0, float width = 400, bool bold = false)
        => o.AddComponent(new Label { Text = text, FontSize = fontSize, Color = color, Depth = depth, Size = new Vector2(width, fontSize * 1.3f), Bold = bold });

    public Label Label(string name, SceneObject parent, float x, float y, string text, float fontSize, Color color, int depth = 0, float width = 400, bool bold = false)
        => Label(Obj(name, parent, x, y), text, fontSize, color, depth, width, bold);

    /// <summary>A touchable button on the object, the size of its sprite.</summary>
    public Button Button(SceneObject o, Vector2 size, Action? onClick)
    {
        // The touch size is the caller's number and is not read from a sprite, so when a sprite is
        // resized the size passed here must change with it.
        o.AddComponent(new TouchArea { Size = size });
        return o.AddComponent(new Button { OnClick = onClick });
    }

    public Grid Grid(SceneObject o, GridArrangement arrangement, int maxPerLine, float cellWidth, float cellHeight, bool enabled = true)
    {
        var grid = new Grid { Arrangement = arrangement, MaxPerLine = maxPerLine, CellSize = new Vector2(cellWidth, cellHeight), Enabled = enabled };
        return o.AddComponent(grid);
    }

    /// <summary>
    /// Scales x and y alike and leaves z at 1, so 0.5 gives (0.5, 0.5, 1).
    /// </summary>
    public static Vector3 Uniform(float s) => new(s, s, 1);
}
