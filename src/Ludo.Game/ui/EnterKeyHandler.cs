using Ludo.Engine;

namespace Ludo.Game.UI;

/// <summary>
/// Enter confirms what is in front: it presses the main button of the topmost dialog or screen
/// that can be touched. A focused text field takes Enter for itself.
/// </summary>
public class EnterKeyHandler : Behaviour
{
    // The main action of every screen and dialog, by object name.
    private static readonly HashSet<string> MainButtons =
    [
        "Confirm", "GuestButton", "ProfileConfirm", "VersusPlayButton", "TeamPlayButton", "LocalPlayButton", "JoinButton",
        "ResultContinueButton", "LostContinueButton", "RankingMenuButton", "DailyBonusGetIt", "RewardGetIt",
        "Resume", "Close", "Back", "Menu",
    ];

    protected override void Update()
    {
        if (SleptUntilKey()) return;
        var input = Scene.Input;
        if (!input.GetKeyDown(Key.Enter) || input.FocusedInput != null) return;
        Button? best = null;
        var bestOrder = default(DrawOrderKey);
        var order = 0;
        foreach (var o in Scene.AllObjects())
        {
            order++;
            if (!MainButtons.Contains(o.Name) || !o.ActiveInHierarchy) continue;
            if (o.GetComponent<Button>() is not { Interactable: true } button || o.GetComponent<TouchArea>() is not { } area) continue;
            var at = new System.Numerics.Vector2(o.Position.X, o.Position.Y);
            if (Scene.HitTest(at) != area) continue;
            var key = new DrawOrderKey(0, 0, order);
            if (best == null || key.CompareTo(bestOrder) > 0)
            {
                best = button;
                bestOrder = key;
            }
        }
        best?.Click();
    }
}
