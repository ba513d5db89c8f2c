using Ludo.Engine;

namespace Ludo.Game.UI;

/// <summary>Turns an object continuously about the screen axis (the rays behind a crown or a gift).</summary>
public class RotationAnimation : Behaviour
{
    /// <summary>The object to turn; the behaviour's own object when not set.</summary>
    public SceneObject? myTrans;

    /// <summary>Degrees per second; negative turns clockwise.</summary>
    public float speed = -60f;

    protected override void Update()
    {
        var target = myTrans ?? Owner;
        // Kept within one turn so a long-lived screen never loses float precision.
        target.LocalRotation = (target.LocalRotation + speed * Time.DeltaTime) % 360f;
    }
}
