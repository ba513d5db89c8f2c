using System.Collections;
using Ludo.Engine;

namespace Ludo.Game.Core;

/// <summary>Opens the rules text at the top every time its screen is shown.</summary>
public class GameRulesHelper : Behaviour
{
    public ScrollView scrollView = null!;
    public Slider? scrollBar;

    protected override void OnEnable() => StartRoutine(ResetScroll());

    private IEnumerator ResetScroll()
    {
        yield return Wait.EndOfFrame;
        if (scrollBar != null) scrollBar.Value = 0;
        scrollView.Offset = 0;
    }
}
