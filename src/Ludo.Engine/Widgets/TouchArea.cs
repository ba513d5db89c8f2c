using System.Numerics;

namespace Ludo.Engine;

/// <summary>
/// A rectangle that takes touches, centred on its object. Only the topmost enabled touch area
/// under a touch gets it (draw order decides, with <see cref="Depth"/> among equals). A press and a
/// release on the same area make a click, which also clicks the buttons of the same object.
/// </summary>
public sealed class TouchArea : Component
{
    /// <summary>Width and height at scale 1.</summary>
    public Vector2 Size { get; set; } = new(100, 100);

    /// <summary>Depth used when no widget sits on the same object.</summary>
    public int Depth { get; set; }

    /// <summary>Raised when a touch starts on the area.</summary>
    public event Action<Vector2>? Pressed;

    /// <summary>Raised when a touch that started here ends, anywhere.</summary>
    public event Action<Vector2>? Released;

    /// <summary>Raised while a touch that started here moves.</summary>
    public event Action<Vector2>? Dragged;

    /// <summary>Raised when a touch starts and ends on the area.</summary>
    public event Action? Clicked;

    /// <summary>True while a touch that started here is held.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>True when a world point lies inside the area.</summary>
    public bool Contains(Vector2 world)
    {
        // Scaled to nothing (a popup before its grow tween) it covers nothing; the inverse
        // transform would map every point onto its centre.
        var scale = Owner.WorldScale;
        if (scale.X == 0 || scale.Y == 0) return false;
        var local = Owner.InverseTransformPoint(new Vector3(world, 0));
        return MathF.Abs(local.X) <= Size.X / 2 && MathF.Abs(local.Y) <= Size.Y / 2;
    }

    protected internal override void RemapReferences(TemplateCopy copy)
    {
        Pressed = copy.Of(Pressed);
        Released = copy.Of(Released);
        Dragged = copy.Of(Dragged);
        Clicked = copy.Of(Clicked);
    }

    internal void RaisePressed(Vector2 p) => Pressed?.Invoke(p);
    internal void RaiseReleased(Vector2 p) => Released?.Invoke(p);
    internal void RaiseDragged(Vector2 p) => Dragged?.Invoke(p);

    internal void RaiseClicked()
    {
        Clicked?.Invoke();
        foreach (var c in Owner.Components)
            if (c is Button { Enabled: true } b) b.Click();
    }
}

/// <summary>
/// A button: a click on its object's touch area calls <see cref="OnClick"/>. While pressed
/// its object is shown slightly smaller and its target sprite darker.
/// </summary>
public sealed class Button : Component
{
    /// <summary>What a click does (the scene binds the game's handler here).</summary>
    public Action? OnClick { get; set; }

    /// <summary>A button that is not interactable ignores clicks and is drawn greyed.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>Scale factor while pressed.</summary>
    public float PressedScale { get; set; } = 0.94f;

    protected internal override void RemapReferences(TemplateCopy copy) => OnClick = copy.Of(OnClick);

    /// <summary>Invokes the action, if interactable.</summary>
    public void Click()
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        try
        {
            OnClick?.Invoke();
        }
        catch (Exception ex)
        {
            Scene.ReportError($"Button {Owner.Name} failed: {ex}");
        }
    }
}
