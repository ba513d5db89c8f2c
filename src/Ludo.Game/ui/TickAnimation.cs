using System.Collections;
using Ludo.Engine;

namespace Ludo.Game.UI;

/// <summary>The set-up screens' tick: filled a tenth a frame, a hundred times (the fill stops at full).</summary>
public static class TickAnimation
{
    public static IEnumerator Fill(Sprite tick)
    {
        for (var i = 0; i < 100; i++)
        {
            tick.FillAmount = Math.Min(1f, tick.FillAmount + 0.1f);
            yield return null;
        }
    }
}
