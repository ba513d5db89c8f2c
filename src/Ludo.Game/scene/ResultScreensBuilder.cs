/*
 * Builds the screens that follow a match, won, lost and the ranking, and the two reward dialogs,
 * and stores in the screen manager the labels and sprites that change later. Build first creates
 * the five empty roots, then fills them through one method each, except that BuildReward serves
 * both reward dialogs. The result screens share helpers for the card, its title, the coins box,
 * the win and loss counts and the confetti. Movement is left to components attached here, such as
 * CrownAnimation, FrameClip and RewardAnimation, which receive the objects they move.
 */
using System.Numerics;
using Ludo.Engine;
using Ludo.Game.UI;

namespace Ludo.Game.Scene;

/// <summary>The won, lost and ranking screens, the daily bonus and the video reward.</summary>
public static class ResultScreensBuilder
{
    private static readonly Color Cream = Color.FromHex("#FFF6DE");
    private static readonly Color Mist = Color.FromHex("#F1F5FA");
    private static readonly Color GoldDeep = Color.FromHex("#C98A00");

    public static void Build(SceneRefs r)
    {
        var ui = r.Kit;
        var s = r.Screens;
        // The roots are stored in the screen manager before any content is built, because the
        // methods below read them back from there.
        s.gameOverScreen = ui.Screen("GameOverScreen", r.DialogLayer, ScreensSceneBuilder.DialogDepth);
        s.lostGameScreen = ui.Screen("LostGameScreen", r.DialogLayer, ScreensSceneBuilder.DialogDepth);
        s.localMultiplayerEndScreen = ui.Screen("LocalMultiplayerEndScreen", r.DialogLayer, ScreensSceneBuilder.DialogDepth);
        s.dailyBonusScreen = ui.Screen("DailyBonusScreen", r.DialogLayer, ScreensSceneBuilder.DialogDepth);
        s.rewardScreen = ui.Screen("RewardScreen", r.DialogLayer, ScreensSceneBuilder.DialogDepth);
        s._online = r.Online;

        BuildWon(r);
        BuildLost(r);
        BuildRanking(r);
        // The flag picks the colours, wording, icon and close handler, and it is also passed on to
        // the animation.
        BuildReward(r, s.dailyBonusScreen, "DailyBonus", daily: true);
        BuildReward(r, s.rewardScreen, "Reward", daily: false);
    }

    private static void BuildWon(SceneRefs r)
    {
        var ui = r.Kit;
        var k = ui.Kit;
        var s = r.Screens;
        var root = s.gameOverScreen;
        // The won and ranking screens use different seeds, so their paper strips do not lie in the
        // same pattern.
        Confetti(k, root, seed: 3);

        // The crown: a glow with turning rays, the frame clip, the crown itself and a sparkle burst.
        // It crowns the result card, clear of the player panels behind the dimmed board.
        var crownArea = k.Obj("CrownArea", root, 0, 390);
        // The whole crest is scaled from its parent, so the sizes and offsets below are given
        // before scaling: the 330 wide crown appears about 280 wide.
        crownArea.LocalScale = SceneKit.Uniform(CrestScale);
        var glow = k.Obj("CrownGlow", crownArea);
        // Starts at scale zero and is therefore invisible until it is scaled up. It is passed to
        // CrownAnimation for that, and the rays are its child, so they grow along with it.
        glow.LocalScale = Vector3.Zero;
        k.Sprite(glow, "glow", 1300, 1300, Palette.Gold.WithAlpha(0.85f), 1);
        var rays = k.Sprite("CrownRays", glow, 0, 0, "light_rays", 1500, 1500, Palette.Gold.WithAlpha(0.55f), 0);
        rays.Owner.AddComponent(new RotationAnimation { myTrans = rays.Owner, speed = -30 });

        var clipSprite = k.Sprite("CrownClip", crownArea, 0, 0, "home_burst_5", 560, 560, Palette.Gold, 2);
        // CrownFrames returns 36 frames, which at 30 a second last 1.2 seconds.
        var clip = clipSprite.Owner.AddComponent(new FrameClip { Frames = CrownFrames(), FrameRate = 30, Target = clipSprite });

        // The shadow and both glints are children of this object, so they follow when the
        // animation moves or scales the crown.
        var crown = k.Obj("Crown", crownArea);
        k.Sprite("CrownShadow", crown, 8, -14, "crown", 330, 268, new Color(0, 0, 0, 0.25f), 3);
        k.Sprite(crown, "crown", 330, 268, Palette.Gold, 4);
        k.Sprite("Glint", crown, 110, 70, "sparkle", 70, 70, Color.White, 5);
        k.Sprite("Glint2", crown, -120, 40, "sparkle", 46, 46, Color.White, 5);
        s.crownObject = crown;

        var starSprite = k.Sprite("StarBurst", crownArea, 0, 0, "sparkle_burst_7", 780, 780, Color.FromHex("#FFF3C4"), 6);
        // The names run from sparkle_burst_0 up to one below SparkleBurstFrames, so each of those
        // sprites has to exist.
        var stars = starSprite.Owner.AddComponent(new FrameClip
        {
            Frames = Enumerable.Range(0, Art.ResultArt.SparkleBurstFrames).Select(f => "sparkle_burst_" + f).ToArray(),
            FrameRate = 16,
            Target = starSprite,
        });
        // The animation sits on the screen's root but works on the parts built above, which is why
        // it is added after them.
        s.crownAnim = root.AddComponent(new CrownAnimation { crownObject = crown, clip = clip, starAnimation = stars, glow = glow });

        var card = ResultCard(ui, root, -190, 1000, Palette.Region[2]);
        s.congrats = Header(k, card, "Victory!", 1000);
        // Medal and text share a parent, so they can be moved or hidden together. The texts here
        // are only starting values; the screen manager keeps both parts to fill in the real place.
        var place = k.Obj("Place", card, 0, 250);
        s.placeMedal = k.Sprite("Medal", place, -170, 0, "medal", 86, 108, Palette.Gold, 6);
        s.placeLabel = k.Label("PlaceLabel", place, 50, 0, "1st place", 60, Palette.Ink, 6, 360, bold: true);
        s.placeLabel.Align = TextAlign.Left;

        var coins = CoinsBox(k, card, 75, "coin_stack");
        // This label and coinsWon lie on the same spot, so coinsWon starts hidden. Whoever shows
        // one has to hide the other, or the two texts print over each other.
        s.coinsWonx2 = k.Label("CoinsWonx2", coins, 70, 0, "You Won 0 Coins", 48, Palette.Ink, 6, 500, bold: true);
        s.coinsWon = k.Label("CoinsWon", coins, 70, 0, "", 38, Palette.Ink, 6, 500, bold: true);
        // Height for more than one line, used together with Wrap, so that a longer message breaks
        // inside the 180 high box and does not run out of it.
        s.coinsWon.Size = new Vector2(500, 110);
        s.coinsWon.Wrap = true;
        s.coinsWon.Owner.SetActive(false);

        (s.winsLabel, s.lossesLabel) = StatsRow(k, card, -140);
        ui.Button(card, "ResultContinueButton", "Continue", 0, -355, s.OnNavigateToMenu, Palette.Region[2], 560, 130);
    }

    // The crown and the lost badge sit on the result card's top edge, between its title and the
    // player panels of the dimmed board behind.
    private const float CrestScale = 0.85f;

    private static void BuildLost(SceneRefs r)
    {
        var ui = r.Kit;
        var k = ui.Kit;
        var s = r.Screens;
        var root = s.lostGameScreen;

        var badge = k.Obj("LostBadge", root, 0, 390);
        badge.LocalScale = SceneKit.Uniform(CrestScale);
        k.Sprite("Glow", badge, 0, -20, "glow", 700, 700, Palette.BackdropLight.WithAlpha(0.9f), 1);
        // MedalColour counts places from zero, as the ranking rows show, so 3 goes with the "4th
        // place" text below. Both are starting values that the screen manager can change through
        // the stored fields.
        s.lostMedal = k.Sprite("Medal", badge, 0, 0, "medal", 210, 262, ScreenManager.MedalColour(3), 3);

        var card = ResultCard(ui, root, -170, 960, Palette.InkSoft);
        Header(k, card, "You Lost", 960);
        s.lostPlaceLabel = k.Label("LostPlaceLabel", card, 0, 255, "4th place", 56, Palette.Ink, 6, 700, bold: true);
        k.Label("Encouragement", card, 0, 190, "Better luck next time!", 38, Palette.InkSoft, 6, 700);

        var coins = CoinsBox(k, card, 40, "reward_coin");
        s.lostCoinsLabel = k.Label("LostCoinsLabel", coins, 70, 0, "", 40, Palette.Ink, 6, 520, bold: true);
        // A wrapping area of 520 by 110 keeps a longer message within the coins box.
        s.lostCoinsLabel.Size = new Vector2(520, 110);
        s.lostCoinsLabel.Wrap = true;

        (s.winsx2Label, s.lossesx2Label) = StatsRow(k, card, -150);
        ui.Button(card, "LostContinueButton", "Continue", 0, -350, s.OnNavigateToMenu, Palette.Region[0], 560, 130);
    }

    private static void BuildRanking(SceneRefs r)
    {
        var ui = r.Kit;
        var k = ui.Kit;
        var s = r.Screens;
        var root = s.localMultiplayerEndScreen;
        Confetti(k, root, seed: 11);

        var trophy = k.Obj("TrophyArea", root, 0, 560);
        k.Sprite("Glow", trophy, 0, 0, "glow", 760, 760, Palette.Gold.WithAlpha(0.8f), 1);
        // The rays turn by themselves through RotationAnimation, which acts on the sprite's own
        // object, so the glow and the trophy stay still.
        var rays = k.Sprite("TrophyRays", trophy, 0, 0, "light_rays", 880, 880, Palette.Gold.WithAlpha(0.5f), 0);
        rays.Owner.AddComponent(new RotationAnimation { myTrans = rays.Owner, speed = -30 });
        k.Sprite("TrophyShadow", trophy, 8, -14, "trophy", 300, 300, new Color(0, 0, 0, 0.25f), 2);
        k.Sprite("Trophy", trophy, 0, 0, "trophy", 300, 300, Palette.Gold, 3);
        k.Sprite("Glint", trophy, 70, 90, "sparkle", 64, 64, Color.White, 4);

        var card = ResultCard(ui, root, -190, 960, Palette.Region[0]);
        Header(k, card, "Match Results", 960);
        // Three rows, for first to third place, at y = 215, 55 and -105. They are 140 high and 160
        // apart, leaving 20 between them.
        var rows = new Label[3];
        for (var i = 0; i < 3; i++)
        {
            // The label's own object is the whole row, so hiding it hides its backdrop and medal.
            var row = k.Obj($"RankingRow{i + 1}", card, 40, 215 - i * 160);
            // The row stands 40 to the right so that its text clears the medal; the -40 here takes
            // that back and centres the backdrop on the card.
            k.Sprite("RowFace", row, -40, 0, "rounded", 740, 140, i == 0 ? Cream : Mist, 2);
            var medal = k.Sprite("Medal", row, -330, 0, "medal", 80, 100, ScreenManager.MedalColour(i), 3);
            // Only the second row's medal is handed to the screen manager; the other two keep the
            // colour given here.
            if (i == 1) s.rankingMedal2 = medal;
            rows[i] = k.Label(row, "", 44, Palette.Ink, 4, 540, bold: true);
            rows[i].Align = TextAlign.Left;
        }
        (s.localMultiplayerWinnerInfox1, s.localMultiplayerWinnerInfox2, s.localMultiplayerWinnerInfox3) = (rows[0], rows[1], rows[2]);
        ui.Button(card, "RankingMenuButton", "Menu", 0, -350, s.OnNavigateToMenu, Palette.Region[0], 560, 130);
    }

    // The daily bonus and the video reward share one dialog; the panel drops in and its parts pop in.
    private static void BuildReward(SceneRefs r, SceneObject root, string name, bool daily)
    {
        var ui = r.Kit;
        var k = ui.Kit;
        var s = r.Screens;
        // The panel is a child of the root, so the animation can move and scale it without
        // touching the root, which carries the animation component.
        var box = k.Obj(name + "Box", root);
        k.Sprite("Shadow", box, 8, -14, "rounded", 836, 1036, Palette.Shadow, 0);
        k.Sprite("Face", box, 0, 0, "rounded", 820, 1020, Palette.PanelFace, 1);
        // The band is 180 high around y = 420, so its top edge at 510 meets the top of the 1020
        // high face. The foot below is a plain strip over the band's lowest 60, which hides its
        // rounded lower corners.
        var band = k.Sprite("Band", box, 0, 420, "rounded", 820, 180, daily ? Palette.Region[1] : Palette.Region[0], 2);
        k.Sprite("BandFoot", band.Owner, 0, -60, "white", 820, 60, band.Color, 2);
        var title = k.Label("Title", box, 0, 425, daily ? "Daily Bonus!" : "Video Reward", 68, Color.White, 5, 760, bold: true);
        title.Outline = new Color(0, 0, 0, 0.2f);

        // The glow and rays have their own group, separate from the icon at the same spot, so the
        // animation can treat the two differently.
        var glowGroup = k.Obj("GlowGroup", box, 0, 150);
        k.Sprite("Glow", glowGroup, 0, 0, "glow", 620, 620, Palette.Gold.WithAlpha(0.8f), 2);
        var rays = k.Sprite("Rays", glowGroup, 0, 0, "light_rays", 720, 720, Palette.Gold.WithAlpha(0.6f), 2);
        rays.Owner.AddComponent(new RotationAnimation { myTrans = rays.Owner, speed = -30 });

        var icon = k.Obj("GoldIcon", box, 0, 150);
        if (daily) k.Sprite(icon, "gift_box", 320, 320, Color.White, 4);
        else k.Sprite(icon, "coin_stack", 300, 300, Palette.Gold, 4);
        k.Sprite("Glint", icon, 110, 100, "sparkle", 60, 60, Color.White, 5);

        var amount = k.Label("RewardLabel", box, 0, -110, "0", 120, Palette.Gold, 5, 600, bold: true);
        amount.Outline = GoldDeep;
        var coinsText = k.Obj("CoinsText", box, 0, -205);
        k.Label(coinsText, daily ? "coins for coming back today" : "coins for watching", 40, Palette.InkSoft, 5, 700);

        // Drawn large: the dialog's animation settles this button at 0.6 of its size.
        var getIt = ui.Button(box, name + "GetIt", "Collect", 0, -370, daily ? s.OnGiftClose : s.OnRewardClose, Palette.Region[2], 700, 200);
        // The text is enlarged to match the button: at 0.6, the size 76 appears as about 46 and
        // the 700 by 200 button as 420 by 120.
        var text = getIt.Owner.FindChild("Text")!.GetComponent<Label>()!;
        text.FontSize = 76;
        text.Size = new Vector2(660, 100);

        var back = k.Obj(name + "Close", box, 350, 420);
        k.Sprite(back, "circle", 86, 86, new Color(1, 1, 1, 0.95f), 6);
        k.Label("X", back, 0, 2, "X", 44, Palette.InkSoft, 7, 80, bold: true);
        // The X runs the same handler as the Collect button, so leaving either way takes the same
        // path.
        k.Button(back, new Vector2(86, 86), daily ? s.OnGiftClose : s.OnRewardClose);

        // Added last because it needs the finished parts. The box is passed twice, once as the
        // object and once as the thing to move, and both fields must name the same one.
        root.AddComponent(new RewardAnimation
        {
            _gameManager = r.Game, _stats = r.Stats, dialogBox = box, dialogBoxTrans = box, rewardLabel = amount,
            glowGroup = glowGroup, getItButton = getIt.Owner, goldIcon = icon, coinsTextObject = coinsText,
            backButton = back, isDailyReward = daily,
        });
    }

    // A white card with a coloured header band; the band's lower corners are squared off.
    private static SceneObject ResultCard(UiKit ui, SceneObject root, float y, float height, Color band)
    {
        var k = ui.Kit;
        var card = ui.Card(root, 860, height, 0, y);
        // Half the band's height of 170 is taken off, so its top edge lies on the card's. For a
        // height of 1000, top is 415 and the band covers 330 to 500; the foot, centred on 360,
        // covers 330 to 390 and so hides the lower rounded corners.
        var top = height / 2 - 85;
        k.Sprite("Band", card, 0, top, "rounded", 860, 170, band, 2);
        k.Sprite("BandFoot", card, 0, top - 55, "white", 860, 60, band, 2);
        return card;
    }

    private static Label Header(SceneKit k, SceneObject card, string text, float height)
    {
        // The height must be the one given to ResultCard, or the title leaves the band. For 1000
        // it lies at y = 420, just above the band's middle. The name "Congrats" is used on the
        // lost and ranking cards too.
        var label = k.Label("Congrats", card, 0, height / 2 - 80, text, 72, Color.White, 5, 780, bold: true);
        label.Outline = new Color(0, 0, 0, 0.2f);
        return label;
    }

    private static SceneObject CoinsBox(SceneKit k, SceneObject card, float y, string icon)
    {
        // Returns the box so that the caller can add its own label. The icon reaches from -340 to
        // -200, so a label centred on 70 has to stay under 540 wide to clear it.
        var box = k.Obj("CoinsBox", card, 0, y);
        k.Sprite("Face", box, 0, 0, "rounded", 740, 180, Cream, 2);
        k.Sprite("Rim", box, 0, 0, "rounded_outline", 740, 180, Palette.Gold.WithAlpha(0.7f), 3);
        k.Sprite("Icon", box, -270, 0, icon, 140, 140, Palette.Gold, 4);
        return box;
    }

    private static (Label Wins, Label Loses) StatsRow(SceneKit k, SceneObject card, float y)
    {
        var row = k.Obj("Stats", card, 0, y);
        // Adds one tinted pill to the row and returns its empty label, which the caller stores so
        // the count can be written later. Pills 350 wide at x = -185 and 185 leave 20 between
        // them.
        Label Pill(string name, float x, Color colour)
        {
            var pill = k.Obj(name, row, x, 0);
            k.Sprite(pill, "rounded", 350, 110, colour.WithAlpha(0.16f), 2);
            k.Sprite("Dot", pill, -130, 0, "circle", 34, 34, colour, 3);
            var label = k.Label("Text", pill, 20, 0, "", 40, Palette.Ink, 4, 260, bold: true);
            return label;
        }
        return (Pill("WinsPill", -185, Palette.Region[2]), Pill("LosesPill", 185, Palette.Region[1]));
    }

    // Paper strips scattered over the top of the screen in the four colours.
    private static void Confetti(SceneKit k, SceneObject root, int seed)
    {
        var group = k.Obj("Confetti", root);
        // A fixed seed gives the same scatter at every build. The numbers are drawn in a set order
        // of x, y, size and turn, so an extra draw in the loop would move all the pieces after it.
        var rng = new Random(seed);
        for (var i = 0; i < 22; i++)
        {
            // x falls between -500 and 500 and y between 250 and 900. The shift below moves a
            // piece out of the middle to its own side: -150 becomes -370 and 150 becomes 370, so
            // the result is at least 220 from the centre.
            var x = -500 + (float)rng.NextDouble() * 1000;
            var y = 250 + (float)rng.NextDouble() * 650;
            // Keep the middle clear for the crown or trophy.
            if (MathF.Abs(x) < 200 && y < 780) x += x < 0 ? -220 : 220;
            // From 0.8 up to 1.7, which makes a strip about 35 to 75 long and half as high.
            var size = 0.8f + (float)rng.NextDouble() * 0.9f;
            // Every fifth piece (i = 4, 9, 14, 19) is a square white sparkle; the rest are strips
            // that go through the four region colours by i % 4.
            var piece = k.Sprite($"Piece{i}", group, x, y, i % 5 == 4 ? "sparkle" : "confetti",
                i % 5 == 4 ? 40 * size : 44 * size, i % 5 == 4 ? 40 * size : 22 * size,
                i % 5 == 4 ? Color.White : Palette.Region[i % 4], 1);
            piece.Owner.LocalRotation = (float)rng.NextDouble() * 360;
        }
    }

    // Frames of the crown clip: a ring gathers in (0..17), the crown lands (18), then the light
    // bursts out (18..35), ending empty so nothing is left over the crown.
    private static string[] CrownFrames()
    {
        var frames = new List<string>();
        // Dividing by 3 holds each picture for three frames, a tenth of a second at the clip's
        // rate. The pictures run backwards from the last one through six steps, so HomeBurstFrames
        // must be at least 6, or the names would get negative numbers.
        for (var i = 0; i < 18; i++) frames.Add("home_burst_" + (Art.ResultArt.HomeBurstFrames - 1 - Math.Min(5, i / 3)));
        // The same pictures forwards, from 0 through six steps. The cap stops at the last picture;
        // with HomeBurstFrames at 6 the clip ends on picture 5, the one it began with.
        for (var i = 0; i < 18; i++) frames.Add("home_burst_" + Math.Min(Art.ResultArt.HomeBurstFrames - 1, i / 3));
        return frames.ToArray();
    }
}
