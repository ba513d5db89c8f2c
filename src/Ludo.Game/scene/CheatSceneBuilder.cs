/*
 * Builds the debug window as a hidden scene object and returns its root, which the game scene
 * stores as the game manager's cheatUI. Each team gets a panel with its own CheatHandler; the
 * panel's switch, slider and piece buttons call into that handler. The labels and the slider the
 * handler works with are assigned to its fields as they are created. At the end of each pass the
 * handler goes into the cheat manager's Team array under the team's number.
 */
using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Core;
using Ludo.Game.Match;

namespace Ludo.Game.Scene;

/// <summary>The debug window: one panel per colour with a throw slider, a switch and four piece buttons.</summary>
public static class CheatSceneBuilder
{
    public static SceneObject Build(SceneKit kit, SceneObject root, CheatManager cheats, GameManager game)
    {
        var window = kit.Obj("CheatUI", root, 0, 0, active: false);
        window.AddComponent(new Panel { Depth = 90 });
        kit.Sprite("Dim", window, 0, 0, "white", 1000, 1120, new Color(0.05f, 0.08f, 0.12f, 0.88f), 0);
        kit.Label("Title", window, 0, 500, "Debug panels (F12 closes)", 38, Color.White, 1, 900, bold: true);
        // The index c is at once the Team value, the Palette.Region index and the slot in
        // cheats.Team, so these orders must stay the same. Panels are 220 high and 250 apart,
        // which leaves a gap of 30.
        for (var c = 0; c < 4; c++)
        {
            var team = (GameRules.Team)c;
            var panel = kit.Obj($"Cheat{team}", window, 0, 330 - c * 250);
            kit.Sprite(panel, "rounded", 920, 220, Palette.Region[c].WithAlpha(0.9f), 1);
            var handler = panel.AddComponent(new CheatHandler { Team = team, _cheatManager = cheats });
            kit.Label("Name", panel, -330, 60, team.ToString(), 34, Color.White, 2, 220, bold: true);

            var toggle = kit.Obj("Toggle", panel, -330, -10);
            kit.Sprite(toggle, "rounded", 200, 70, Color.White, 2);
            var toggleText = kit.Label("Text", toggle, 0, 0, "Off", 30, Palette.Ink, 3, 190, bold: true);
            // The text is read back from the handler after the toggle, not flipped here, so it
            // shows the state OnToggle really left.
            kit.Button(toggle, new Vector2(200, 70), () =>
            {
                handler.OnToggle();
                toggleText.Text = handler.isCheatEnabled ? "On" : "Off";
            });

            var slider = kit.Obj("RollSlider", panel, 40, 40);
            kit.Sprite(slider, "rounded", 400, 24, new Color(1, 1, 1, 0.5f), 2);
            slider.AddComponent(new TouchArea { Size = new Vector2(420, 70) });
            handler.rollSlider = slider.AddComponent(new Slider { Value = 1f });
            // The track is 400 wide around its centre, so x = 200 is its right end, in step with
            // the starting Value of 1 and the text "6" below.
            var thumb = kit.Obj("Thumb", slider, 200, 0);
            kit.Sprite(thumb, "circle", 54, 54, Color.White, 3);
            handler.rollSlider.Thumb = thumb;
            handler.rollSlider.ValueChanged += _ => handler.OnRollValueChange();
            handler.rollValueDisplay = kit.Label("Roll", panel, 330, 40, "6", 44, Color.White, 2, 120, bold: true);

            // The position in this array is the piece number: the button labelled n runs picks[n].
            Action[] picks = [handler.PlayPiece0, handler.PlayPiece1, handler.PlayerPiece2, handler.PlayerPiece3];
            for (var n = 0; n < 4; n++)
            {
                var b = kit.Obj($"Piece{n}", panel, -60 + n * 100, -50);
                kit.Sprite(b, "circle", 76, 76, Color.White, 2);
                kit.Label("N", b, 0, 0, n.ToString(System.Globalization.CultureInfo.InvariantCulture), 34, Palette.Ink, 3, 70, bold: true);
                kit.Button(b, new Vector2(80, 80), picks[n]);
            }
            handler.showSelectPiece = kit.Label("Selected", panel, 330, -50, "0", 44, Color.White, 2, 120, bold: true);
            cheats.Team[c] = handler;
        }
        return window;
    }
}
