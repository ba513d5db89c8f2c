using Ludo.Engine;

namespace Ludo.Game.UI;

/// <summary>The per-colour turn pulse on the board. Starting it keeps the sprite as it is.</summary>
public class ColorTweener : Behaviour
{
    public Sprite? target;

    public void StartColorTween() { }
}
