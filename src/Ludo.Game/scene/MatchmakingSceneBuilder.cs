/*
 * Builds the screen shown while players are being found and stores its parts in the screen
 * manager, which owns the arrays of pictures, names and searching marks. Layout is run once each
 * for two, three and four players and writes slot i of a layout to index i of the arrays it is
 * given. The three layouts start hidden, so one must be switched on for seats to appear. The leave
 * dialog has to exist before Build runs, because its buttons are renamed here.
 */
using System.Numerics;
using Ludo.Engine;
using Ludo.Game.UI;

namespace Ludo.Game.Scene;

/// <summary>
/// The finding-match screen: a layout of seats for two, three and four players (slot 0 is the
/// player's own), the running clock and the status line, and a back control that offers to stop.
/// </summary>
public static class MatchmakingSceneBuilder
{
    /// <summary>
    /// The slot centres below depend on this size. With four players, centres 360 apart leave 60
    /// between cards 300 wide, and rows 430 apart leave 50 between cards 380 high.
    /// </summary>
    private const float SlotWidth = 300;
    private const float SlotHeight = 380;
    private static readonly Color SlotFace = new(1, 1, 1, 0.1f);

    // Slot centres of each layout, slot 0 first.
    private static readonly Vector2[] Two = [new(-230, 120), new(230, 120)];
    private static readonly Vector2[] Three = [new(0, 330), new(-230, -110), new(230, -110)];
    private static readonly Vector2[] Four = [new(-180, 340), new(180, 340), new(-180, -90), new(180, -90)];

    public static void Build(SceneRefs r)
    {
        var ui = r.Kit;
        var k = ui.Kit;
        var s = r.Screens;
        var root = ui.Screen("FindingMatchScreen", r.ScreenLayer, ScreensSceneBuilder.ScreenDepth, backdrop: true);
        s.findingMatchingScreen = root;
        ui.Title(root, "Finding players", 760, color: Color.White);
        // The leave dialog opens only while a search is running and this screen is the current
        // one; at any other moment, such as during a change of screen, the tap does nothing.
        ui.BackButton(root, () =>
        {
            if (s.findingMatch && s.CurrentScreen == ScreenManager.Screen.FindingMatch) s.OnLeaveMMDialog();
        }).Owner.Name = "LeaveMatchmakingButton";
        // The screen manager's leaveMMScreen must already be set and hold a "Card" with "Confirm"
        // and "Cancel" inside, otherwise this throws.
        var leaveCard = s.leaveMMScreen.FindChild("Card")!;
        leaveCard.FindChild("Confirm")!.Name = "StopSearchingButton";
        leaveCard.FindChild("Cancel")!.Name = "KeepSearchingButton";

        // The arrays belong to the screen manager and are filled in place, so each must already
        // have room for its layout's two, three or four slots.
        s.versus2Object = Layout(k, root, "Versus2Layout", Two, s.playerProfilePicVs2, s.playerNamesv2, s.searchingv2);
        s.versus3Object = Layout(k, root, "Versus3Layout", Three, s.playerProfilePicVs3, s.playerNamesv3, s.searchingv3);
        s.versus4Object = Layout(k, root, "Versus4Layout", Four, s.playerProfilePicVs4, s.playerNamesv4, s.searchingv4);
        // The cards at x = -230 and 230 are 300 wide and leave a gap of 160, which is exactly the
        // width of this label.
        k.Label("Versus", s.versus2Object, 0, 120, "VS", 72, Palette.Gold, 6, 160, bold: true).Outline = Palette.Shadow;

        var status = k.Obj("Status", root, 0, -520);
        s.timerObject = k.Obj("Clock", status);
        k.Sprite(s.timerObject, "rounded", 300, 110, new Color(1, 1, 1, 0.14f), 4);
        s.findingMatchTimer = k.Label("Time", s.timerObject, 0, 0, "00:00", 60, Color.White, 5, 280, bold: true);
        s.matchmakingStatus = k.Label("StatusText", status, 0, -120, "Looking for players...", 44, new Color(1, 1, 1, 0.85f), 5, 900);
    }

    // One layout: a card per slot with its picture, name and searching indicator.
    private static SceneObject Layout(SceneKit k, SceneObject parent, string name, Vector2[] at,
        Sprite[] pictures, Label[] names, SceneObject[] searching)
    {
        var layout = k.Obj(name, parent, active: false);
        for (var i = 0; i < at.Length; i++)
        {
            var slot = k.Obj("Slot" + i, layout, at[i].X, at[i].Y);
            k.Sprite("Face", slot, 0, 0, "rounded", SlotWidth, SlotHeight, SlotFace, 2);
            k.Sprite("Frame", slot, 0, 50, "circle", 214, 214, i == 0 ? Palette.Gold : new Color(1, 1, 1, 0.5f), 3);
            // The placeholder stays under the real picture, one depth lower, so a slot whose
            // picture object is switched off still shows a face.
            k.Sprite("Empty", slot, 0, 50, "avatar_placeholder", 196, 196, Color.White, 4);
            pictures[i] = k.Sprite("Picture", slot, 0, 50, "avatar_placeholder", 196, 196, Color.White, 5);
            searching[i] = k.Obj("Searching", slot, 0, 50);
            k.Sprite("Dim", searching[i], 0, 0, "circle", 196, 196, new Color(0.05f, 0.12f, 0.2f, 0.55f), 6);
            var spinner = k.Sprite("Spinner", searching[i], 0, 0, "refresh", 110, 110, Color.White, 7);
            spinner.Owner.AddComponent(new RotationAnimation { speed = -180 });
            names[i] = k.Label("Name", slot, 0, -125, i == 0 ? "" : "?", 38, Color.White, 5, SlotWidth - 20, bold: true);
            names[i].Fit = true;
            // Slot 0 is the player's own seat: its picture shows at once and no spinner runs. The
            // others start with the picture off and the spinner on, and their name reads "?" until
            // it is replaced.
            var own = i == 0;
            pictures[i].Owner.SetActive(own);
            searching[i].SetActive(!own);
        }
        return layout;
    }
}
