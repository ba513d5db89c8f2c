/*
 * Checks the look of the built screens without drawing them, from the colours of sprites and
 * labels and from the order of the scene's draw list. Each test builds its own SetupGame; the last
 * one also clicks its way to a dialog before it reads the list.
 */
using Ludo.Engine;
using Ludo.Game.Scene;
using Ludo.Game.Tests.Setup;

namespace Ludo.Game.Tests.Art;

public class ScreenLookTests
{
    [Fact]
    public void TextAndIconsOnEveryButtonAndColourTileStandOutFromTheirFace()
    {
        using var t = new SetupGame();
        // Failures are gathered and reported together, so one run names every poor pair with its
        // ratio.
        var poor = new List<string>();
        foreach (var o in t.G.Scene.AllObjects())
        {
            if (o.GetComponent<Button>() == null) continue;
            // A button's face is the sprite on the button itself or, if it has none, the one on
            // its child named Face.
            var face = o.GetComponent<Sprite>() ?? o.Children.FirstOrDefault(c => c.Name == "Face")?.GetComponent<Sprite>();
            // With a missing, disabled or see-through face, the colour behind the text is not the
            // face's, so a ratio against it would say nothing.
            if (face is not { Enabled: true } || face.Color.A < 0.9f) continue;
            foreach (var label in o.Children.Select(c => c.GetComponent<Label>()).OfType<Label>())
            {
                if (string.IsNullOrWhiteSpace(label.Text)) continue;
                var ratio = Palette.Contrast(label.Color, face.Color);
                if (ratio < Palette.ReadableContrast) poor.Add($"{o.Name}/{label.Owner.Name} \"{label.Text}\" {ratio:F1}:1");
            }
            // Icons are pictures, not text: 3:1 is enough for them.
            foreach (var icon in o.Children.Where(c => c.Name == "Icon").Select(c => c.GetComponent<Sprite>()).OfType<Sprite>())
            {
                var ratio = Palette.Contrast(icon.Color, face.Color);
                if (ratio < 3f) poor.Add($"{o.Name}/Icon {icon.SpriteName} {ratio:F1}:1");
            }
        }
        Assert.True(poor.Count == 0, string.Join("\n", poor));
    }

    [Theory]
    [InlineData("Quit", "Stay", "ExitScreen")]
    [InlineData("Leave", "Keep looking", "LeaveMMScreen")]
    [InlineData("Close room", "Stay", "LeaveCreatedRoomConfirmation")]
    public void TheDestructiveChoiceOfAConfirmDialogWearsTheWarningColour(string destructive, string safe, string dialog)
    {
        using var t = new SetupGame();
        var root = t.G.Find(dialog);
        // Finds the button by the text of a label directly below it. First throws if the dialog
        // has no such button, so a renamed choice fails the test too.
        Sprite FaceOf(string text) => root.SelfAndDescendants()
            .First(o => o.GetComponent<Button>() != null && o.Children.Any(c => c.GetComponent<Label>()?.Text == text)).GetComponent<Sprite>()!;
        Assert.Equal(Palette.Danger, FaceOf(destructive).Color);
        Assert.NotEqual(Palette.Danger, FaceOf(safe).Color);
    }

    [Fact]
    public void ADialogOverTheJoinCardDimsTheCardBehindIt()
    {
        using var t = new SetupGame(reachable: true, silentServer: true);
        t.Click("PrivateRoomButton");
        t.Click("JoinRoomButton");
        t.Click("JoinButton");
        // Makes sure the clicks really opened the dialog before the draw order is judged.
        Assert.True(t.Screens.emptyRoomCodeDialog.ActiveSelf);

        var items = new List<DrawItem>();
        t.G.Scene.CollectDrawList(items);
        // Later entries are drawn over earlier ones. The last widget of the join card must
        // therefore come before the dim, and the dim before the dialog's face. A search that finds
        // nothing gives -1, which the chain of comparisons below rules out for all three.
        var dim = items.FindIndex(i => i.Widget.Owner.Name == "Dim" && i.Widget.Owner.Parent == t.Screens.emptyRoomCodeDialog);
        var joinCard = items.FindLastIndex(i => i.Widget.Owner.IsDescendantOf(t.Screens.privateJoinRoomScreen));
        var dialogCard = items.FindIndex(i => i.Widget.Owner.Name == "Face" && i.Widget.Owner.IsDescendantOf(t.Screens.emptyRoomCodeDialog));
        Assert.True(joinCard >= 0 && joinCard < dim && dim < dialogCard, $"join card {joinCard}, dim {dim}, dialog card {dialogCard}");
    }
}
