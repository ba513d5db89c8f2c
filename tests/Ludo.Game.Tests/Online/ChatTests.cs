/*
 * Exercises in-match chat by clicking through a simulated bots match and reading the scene objects
 * afterwards. Tests start from OnTheBoard, then either open the panel and pick a phrase or
 * emoticon, or call the Display...Oppn methods as a message from another player would. Since
 * animations move only while frames run, checks are separated by Step, RunFor or RunUntilOrFail.
 * The user is colour index 1, so their own messages are read at index 1 of the display arrays.
 */
using Ludo.Game.Online;
using Ludo.Game.Scene;
using Ludo.Game.Tests.Setup;
using Ludo.Game.UI;
using static Ludo.Game.Core.GameRules;
using static Ludo.Game.UI.ScreenManager;

namespace Ludo.Game.Tests.Online;

public class ChatTests
{
    // A bots match on the board, the user on Red: online enough to chat, with no room to send to.
    private static SetupGame OnTheBoard()
    {
        var t = BotsTests.BotsMatch(Versus.Vs4, draw: 1);
        t.G.RunUntilOrFail(() => t.Screens.CurrentScreen == Screen.Game, 5, "the bots match starts");
        return t;
    }

    /// <summary>
    /// The null-forgiving mark checks nothing at run time, so call this only once the game has
    /// created its chat handler, as it has by the time OnTheBoard returns.
    /// </summary>
    private static ChatSystemHandler Chat(SetupGame t) => t.Screens._csh!;

    [Fact]
    public void TheChatIconOfTheUsersColourSlidesThePanelUpAndAPhraseShowsAtTheUsersCorner()
    {
        using var t = OnTheBoard();
        var s = t.Screens;
        Assert.Equal([false, true, false, false], s.chatIcons.Select(i => i.ActiveSelf));
        t.G.Click("ChatIcon1");
        Assert.Equal(Screen.ChatScreen, s.CurrentScreen);
        // The panel begins 500 units below its resting place; positions are compared to one
        // decimal place.
        Assert.Equal(-500, s.chatUI!.LocalPosition.Y, 1);
        // The extra 0.05 lets the slide, which lasts animTimer, finish before the resting position
        // is read.
        t.G.RunFor(s.animTimer + 0.05);
        Assert.Equal(0, s.chatUI.LocalPosition.Y, 1);
        Assert.Equal(1, Chat(t).teamIndex);

        t.G.Click("Phrase3");
        // The screen changes back at once, while the panel is still sliding away, so its hiding is
        // awaited separately below.
        Assert.Equal(Screen.Game, s.CurrentScreen);
        var bubble = s.chatBoxDisplays[1];
        Assert.True(bubble.ActiveSelf);
        Assert.Equal("Nice move!", s.chatBoxValues[1].Text);
        Assert.True(s.isChatAnimating);
        t.G.RunUntilOrFail(() => !s.chatUI.ActiveSelf, 1, "the panel slides away");
        t.G.RunUntilOrFail(() => !bubble.ActiveSelf, 3, "the bubble ends");
        Assert.False(s.isChatAnimating);
        // The bubble must end at zero scale as well as inactive.
        Assert.Equal(System.Numerics.Vector3.Zero, bubble.LocalScale);
    }

    [Fact]
    public void ThePanelHoldsEveryPhraseAndEveryEmoticonInOrderBehindTwoTabs()
    {
        using var t = OnTheBoard();
        var s = t.Screens;
        s.PullUpChatWindow();
        t.G.Step();
        var chat = Chat(t);
        // Comparing whole sequences checks the order and the count of the phrases as well as their
        // text.
        Assert.Equal(ChatSceneBuilder.Phrases, chat.chatBoxParent.Children.Select(c => c.GetComponent<ChatboxManager>()!.chatValue!.Text));
        Assert.True(chat.textMessageObject.ActiveSelf);
        Assert.False(chat.emoticonMessageObject.ActiveSelf);

        t.G.Click("EmoticonsTab");
        var buttons = chat.chatEmoticonParent.Children.Select(c => c.GetComponent<ChatboxManager>()!).ToArray();
        Assert.Equal(chat.chatEmoticons, buttons.Select(b => b.chatEmoticon!.SpriteName));
        // Each button's chatIndex has to equal its position, because that number selects the
        // sprite: Emoticon4 below must show chatEmoticons[4].
        Assert.Equal(Enumerable.Range(0, chat.chatEmoticons.Length), buttons.Select(b => b.chatIndex));
        Assert.True(chat.chatEmoticons.Length >= 12);
        Assert.All(chat.chatEmoticons, name => Assert.Contains(name, Ludo.Game.Art.ArtLibrary.All.Keys));
        Assert.Equal((chat.selectedColor, chat.unselectedColor), (chat.categoryButtons[1].Color, chat.categoryButtons[0].Color));
        Assert.False(chat.textMessageObject.ActiveSelf);

        t.G.Click("Emoticon4");
        Assert.Equal(Screen.Game, s.CurrentScreen);
        // The emoticon image sits inside a holder, and it is the holder that is switched on and
        // off.
        var holder = s.chatEmoticonsValues[1].Owner.Parent!;
        Assert.True(holder.ActiveSelf);
        Assert.Equal(chat.chatEmoticons[4], s.chatEmoticonsValues[1].SpriteName);
    }

    [Fact]
    public void TheBackKeyClosesThePanel()
    {
        using var t = OnTheBoard();
        var s = t.Screens;
        s.PullUpChatWindow();
        t.G.RunFor(0.3);
        t.G.PressBack();
        Assert.Equal(Screen.Game, s.CurrentScreen);
        t.G.RunFor(0.3);
        Assert.False(s.chatUI!.ActiveSelf);

        // The match ends while the panel is open: closing it keeps the end screen.
        s.PullUpChatWindow();
        t.G.RunFor(0.3);
        // Setting the screen directly stands for a match ending underneath the open panel.
        s.CurrentScreen = Screen.End;
        t.G.Click("CloseChatButton");
        Assert.Equal(Screen.End, s.CurrentScreen);
    }

    [Fact]
    public void MessagesArrivingTogetherPlayOneAfterAnother()
    {
        using var t = OnTheBoard();
        var s = t.Screens;
        var a = s.animTimer;
        var shown = new List<(string What, double From, double To)>();
        // Records one interval each time the object goes from shown to hidden. NaN in from means
        // it is not showing now; resetting it lets a later showing be recorded as its own entry.
        // Entries are added on hiding, so the list is in order of ending.
        void Watch(string what, Engine.SceneObject obj)
        {
            var from = double.NaN;
            t.G.Find("Managers").AddComponent(new Watcher(() =>
            {
                if (obj.ActiveSelf && double.IsNaN(from)) from = t.G.Time;
                if (!obj.ActiveSelf && !double.IsNaN(from))
                {
                    shown.Add((what, from, t.G.Time));
                    from = double.NaN;
                }
            }));
        }
        Watch("emoticon Blue", s.chatEmoticonsValues[0].Owner.Parent!);
        Watch("emoticon Green", s.chatEmoticonsValues[2].Owner.Parent!);
        Watch("bubble Yellow", s.chatBoxDisplays[3]);
        // All three are requested before any frame runs, so they must queue. The emoticon calls
        // take the emoticon and then the colour index; the chat call takes the text and then the
        // colour index.
        s.DisplayEmoticonOppn(0, 0);
        s.DisplayEmoticonOppn(5, 2);
        s.DisplayChatOppn("Hi", 3);
        t.G.Host.Mode = Engine.HostMode.FixedFrames;
        t.G.RunUntilOrFail(() => shown.Count == 3, 20, "three messages shown");
        Assert.Equal(["emoticon Blue", "emoticon Green", "bubble Yellow"], shown.Select(x => x.What));
        // Equality is allowed because a message may start on the very frame that saw the previous
        // one end.
        for (var i = 1; i < 3; i++) Assert.True(shown[i].From >= shown[i - 1].To, $"{shown[i].What} overlaps the one before");
        // An emoticon stays for 2 s plus two animTimer lengths, a bubble for 1 s plus three and a
        // half. With an animTimer of 0.2 that would be 2.4 s and 1.7 s, each within 0.05.
        Assert.InRange(shown[0].To - shown[0].From, 2 + 2 * a - 0.05, 2 + 2 * a + 0.05);
        Assert.InRange(shown[2].To - shown[2].From, 3.5 * a + 1 - 0.05, 3.5 * a + 1 + 0.05);
    }

    [Fact]
    public void MessagesForNoColourOrNoEmoticonAreIgnored()
    {
        using var t = OnTheBoard();
        var s = t.Screens;
        // Colours run from 0 to 3, so 4 and -1 lie just outside; the emoticon calls use one past
        // the last index and -1 in the same way.
        s.DisplayChatOppn("x", 4);
        s.DisplayChatOppn("x", -1);
        s.DisplayEmoticonOppn(Chat(t).chatEmoticons.Length, 0);
        s.DisplayEmoticonOppn(-1, 0);
        t.G.Step(2);
        Assert.False(s.isChatAnimating);
    }

    /// <summary>
    /// Line breaks and tabs each become a space, while markup and format marks stay literal. The
    /// limit is 40 UTF-16 units: 39 digits plus an emoji make 41, and cutting at 40 would split the
    /// emoji's surrogate pair, so it is dropped whole and 39 digits remain.
    /// </summary>
    [Theory]
    [InlineData("Good game!", "Good game!")]
    [InlineData("two\nlines\tand a tab", "two lines and a tab")]
    [InlineData("<b>bold</b> {0} %s", "<b>bold</b> {0} %s")]
    [InlineData("0123456789012345678901234567890123456789TAIL", "0123456789012345678901234567890123456789")]
    [InlineData("012345678901234567890123456789012345678😀", "012345678901234567890123456789012345678")]
    public void APhraseFromAnotherPhoneIsPlainTextCutToTheBubble(string sent, string shown) => Assert.Equal(shown, FitBubble(sent));
}

// Runs a check every frame.
internal sealed class Watcher(Action onFrame) : Engine.Behaviour
{
    protected override void Update() => onFrame();
}
