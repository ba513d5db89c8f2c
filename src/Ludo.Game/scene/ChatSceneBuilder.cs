/*
 * Builds the chat window and the places where messages appear, and hands both to the screen
 * manager and a ChatSystemHandler. Build makes the sliding card with its two tabs, a page of
 * phrase rows and a page for emoticons, then BuildCorners adds the bubbles. The window and the
 * corner displays start inactive. The player panels must already exist, because BuildCorners
 * parents its objects to r.Profile.playerProfileObjects.
 */
using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Art;
using Ludo.Game.Online;

namespace Ludo.Game.Scene;

/// <summary>
/// The chat of online matches: the panel of phrases and emoticons that slides up from the bottom
/// of the board, and at each player panel a phrase bubble and an emoticon holder.
/// </summary>
public static class ChatSceneBuilder
{
    /// <summary>
    /// Tied to the overlays' depth so that the chat stays below them if that value changes.
    /// </summary>
    public const int ChatDepth = ScreensSceneBuilder.OverlayDepth - 5;
    private const float CardWidth = 1000;
    private const float CardHeight = 780;

    /// <summary>The set phrases, in the panel's order.</summary>
    public static readonly string[] Phrases =
    [
        "Hello!", "Good luck!", "Have fun!", "Nice move!", "Well played!", "Oops!",
        "So close!", "Come on, six!", "Lucky roll!", "Your turn!", "Thanks!", "Good game!",
    ];

    // Both tab faces are deep enough for their white text.
    private static readonly Color TabOn = Palette.Readable(Palette.Region[0], whiteText: true);
    private static readonly Color TabOff = Palette.Readable(Color.FromHex("#B8C4D2"), whiteText: true);
    private static readonly Color RowFace = Color.FromHex("#F1F5FA");

    public static void Build(SceneRefs r)
    {
        var ui = r.Kit;
        var k = ui.Kit;
        var s = r.Screens;
        // Places the card's bottom edge 24 units above the bottom of the canvas. The anchor stays
        // active and keeps this position; the ChatUI child is what gets shown and hidden.
        var anchor = k.Obj("ChatAnchor", r.DialogLayer, 0, -UiKit.Height / 2 + CardHeight / 2 + 24);
        anchor.AddComponent(new Panel { Depth = ChatDepth });
        var chat = k.Obj("ChatUI", anchor, active: false);
        s.chatUI = chat;

        // A tap anywhere off the card closes the panel; the board underneath takes none.
        var outside = k.Obj("ChatOutside", chat, 0, UiKit.Height / 2);
        // The shift of half the canvas height puts this area's centre 414 units above the middle
        // of the canvas. Twice the height is then enough to cover the canvas from top to bottom.
        k.Button(outside, new Vector2(UiKit.Width, UiKit.Height * 2), s.PullDownChatWindow);
        outside.GetComponent<TouchArea>()!.Depth = -1000;

        var card = ui.Card(chat, CardWidth, CardHeight);
        // Catches taps on bare parts of the card. Its depth of -500 ranks above the outside area's
        // -1000; without it such a tap would close the window.
        card.AddComponent(new TouchArea { Size = new Vector2(CardWidth, CardHeight), Depth = -500 });
        var handler = chat.AddComponent(new ChatSystemHandler
        {
            _screenManager = s, chatStrings = Phrases, chatEmoticons = EmoticonArt.Names.ToArray(),
            selectedColor = TabOn, unselectedColor = TabOff,
        });
        // The handler is created before the tabs and rows because its methods and fields are
        // needed to wire them.
        s._csh = handler;

        handler.categoryButtons[0] = Tab(k, card, "PhrasesTab", "Phrases", -250, handler.SelectTextMessage);
        handler.categoryButtons[1] = Tab(k, card, "EmoticonsTab", "Emoticons", 150, handler.SelectEmoticonMessage);
        ui.IconButton(card, "CloseChatButton", "close", CardWidth / 2 - 70, CardHeight / 2 - 70, s.PullDownChatWindow, 84, RowFace);

        handler.textMessageObject = k.Obj("PhrasePage", card, 0, -60);
        handler.chatBoxParent = k.Obj("Phrases", handler.textMessageObject);
        k.Grid(handler.chatBoxParent, GridArrangement.Horizontal, 2, 470, 104);
        // One row for each phrase, with its text left empty here. Twelve phrases in two columns
        // make six rows of 104, or 624 of the card's 780 units; a seventh row would leave 52, too
        // little for the 96-unit tabs.
        for (var i = 0; i < Phrases.Length; i++)
        {
            var row = k.Obj("Phrase" + i, handler.chatBoxParent);
            k.Sprite(row, "rounded", 450, 88, RowFace, 3);
            var box = row.AddComponent(new ChatboxManager());
            box.chatValue = k.Label("Text", row, 0, 0, "", 38, Palette.Ink, 4, 420, bold: true);
            k.Button(row, new Vector2(450, 88), box.OnChatClick);
        }

        // Starts hidden while the phrase page starts shown, so the window first opens on phrases.
        handler.emoticonMessageObject = k.Obj("EmoticonPage", card, 0, -60, active: false);
        handler.chatEmoticonParent = k.Obj("Emoticons", handler.emoticonMessageObject);
        k.Grid(handler.chatEmoticonParent, GridArrangement.Horizontal, 4, 225, 195, enabled: false);
        var templates = k.Obj("ChatTemplates", null, active: false);
        var template = k.Obj("EmoticonTemplate", templates);
        k.Sprite(template, "circle", 170, 170, RowFace, 3);
        var emoticonBox = template.AddComponent(new ChatboxManager());
        emoticonBox.chatEmoticon = k.Sprite("Picture", template, 0, 0, "emoticon_smile", 140, 140, Color.White, 4);
        k.Button(template, new Vector2(170, 170), emoticonBox.OnChatClick);
        // Unlike the phrases, emoticons get one template under an inactive parent instead of ready
        // rows.
        handler.emoticonTemplate = template;

        BuildCorners(r);
    }

    private static Sprite Tab(SceneKit k, SceneObject card, string name, string text, float x, Action onClick)
    {
        // The added 50 turns the callers' -250 and 150 into centres at -200 and 200. The right tab
        // ends at 380, just short of the close button's edge at 388.
        var tab = k.Obj(name, card, x + 50, CardHeight / 2 - 70);
        var face = k.Sprite(tab, "rounded", 360, 96, TabOff, 3);
        k.Label("Text", tab, 0, 0, text, 40, Color.White, 4, 340, bold: true);
        k.Button(tab, new Vector2(360, 96), onClick);
        return face;
    }

    // A bubble and an emoticon holder on each player panel, so they follow the panel's corner.
    private static void BuildCorners(SceneRefs r)
    {
        var k = r.Kit.Kit;
        var s = r.Screens;
        // Cancels the panel's scale, so sizes and offsets under the corner anchor are canvas
        // units.
        var inverse = SceneKit.Uniform(1 / BoardSceneBuilder.PanelScale);
        for (var c = 0; c < 4; c++)
        {
            var anchor = k.Obj("ChatCorner", r.Profile.playerProfileObjects[c]);
            anchor.LocalScale = inverse;

            var bubble = k.Obj("ChatBubble", anchor, active: false);
            // Starts at zero size as well as inactive, so showing the bubble means both activating
            // it and scaling it up; the emoticon holder works the same way.
            bubble.LocalScale = Vector3.Zero;
            // Depths from 45 up keep bubble and emoticon above the panel's own art, which ends at
            // 40.
            k.Sprite("Shadow", bubble, 4, -8, "rounded", 450, 124, Palette.Shadow, 45);
            k.Sprite("Face", bubble, 0, 0, "rounded", 450, 124, Color.White, 46);
            k.Sprite("Edge", bubble, 0, 0, "rounded_outline", 450, 124, Palette.Region[c], 47);
            var text = k.Label("Text", bubble, 0, 0, "", 34, Palette.Ink, 48, 420, bold: true);
            text.Wrap = true;
            // Wrapped text gets 420 x 100 inside a 450 x 124 bubble, a margin of 15 at the sides
            // and 12 above and below.
            text.Size = new Vector2(420, 100);
            s.chatBoxDisplays[c] = bubble;
            s.chatBoxValues[c] = text;

            var holder = k.Obj("EmoticonHolder", anchor, 0, 10, active: false);
            holder.LocalScale = Vector3.Zero;
            k.Sprite("Glow", holder, 0, 0, "glow", 260, 260, Color.White.WithAlpha(0.8f), 45);
            s.chatEmoticonsValues[c] = k.Sprite("Picture", holder, 0, 0, "emoticon_smile", 170, 170, Color.White, 46);
        }
    }
}
