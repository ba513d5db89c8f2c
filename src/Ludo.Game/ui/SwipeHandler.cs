using System.Numerics;
using Ludo.Engine;

namespace Ludo.Game.UI;

/// <summary>
/// Pages through choices with a sideways swipe: a swipe to the left pages right, a swipe to the
/// right pages left; one steeper than about 30 degrees from the horizontal does nothing.
/// </summary>
public class SwipeHandler : Behaviour
{
    public Vector2 firstPressPos;
    public Vector2 secondPressPos;
    public Vector3 currentSwipe;

    /// <summary>The profile editor's "next" and "previous" (set with the scene).</summary>
    public Action? OnNavigateRight;
    public Action? OnNavigateLeft;

    private bool _pressed;

    protected override void Update()
    {
        var input = Scene.Input;
        if (input.PointerPressedThisFrame)
        {
            firstPressPos = input.PointerPosition;
            _pressed = true;
        }
        if (!input.PointerReleasedThisFrame || !_pressed) return;
        _pressed = false;
        secondPressPos = input.PointerPosition;
        var delta = secondPressPos - firstPressPos;
        // A touch that ends where it began has no direction; normalising it would give NaN.
        if (delta.LengthSquared() < 1e-6f)
        {
            currentSwipe = Vector3.Zero;
            return;
        }
        var d = Vector2.Normalize(delta);
        currentSwipe = new Vector3(d.X, d.Y, 0);
        if (currentSwipe.Y is <= -0.5f or >= 0.5f) return;
        if (currentSwipe.X < 0) OnNavigateRight?.Invoke();
        else if (currentSwipe.X > 0) OnNavigateLeft?.Invoke();
    }
}
