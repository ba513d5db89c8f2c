using Ludo.Rooms.Contract;
using Ludo.TestSupport.Online;

namespace Ludo.Online.Tests;

/// <summary>Phrases and emoticons between the phones of a match.</summary>
public class ChatTests
{
    [Fact]
    public async Task APhraseAndAnEmoticonShowAtTheSendersColourOnTheOtherPhoneAndARoguesAreDropped()
    {
        await using var table = await OnlineTable.StartAsync();
        var (blue, green) = OnlineMatch.StartTwoPlayerMatch(table, blueAutoplay: false, greenAutoplay: false);

        blue.Do(() => blue.Screens.DisplayChat("Good luck!", 0));
        table.RunUntilOrFail(() => green.Read(() => green.Screens.chatBoxDisplays[0].ActiveSelf), 5, "the phrase reaches Green");
        Assert.Equal("Good luck!", green.Read(() => green.Screens.chatBoxValues[0].Text));
        Assert.True(blue.Read(() => blue.Screens.chatBoxDisplays[0].ActiveSelf));

        green.Do(() => green.Screens.DisplayEmoticon(10, 2));
        // The emoticon waits for the bubble on Green's phone and plays on Blue's at once.
        table.RunUntilOrFail(() => blue.Read(() => blue.Screens.chatEmoticonsValues[2].Owner.Parent!.ActiveSelf), 5, "the emoticon reaches Blue");
        Assert.Equal("emoticon_heart", blue.Read(() => blue.Screens.chatEmoticonsValues[2].SpriteName));
        table.RunUntilOrFail(() => !blue.Read(() => blue.Screens.isChatAnimating) && !green.Read(() => green.Screens.isChatAnimating), 10, "both end");

        // Green claims Blue's colour, and sends an emoticon nobody has.
        green.Do(() =>
        {
            green.Online.SendRpc("SendChatMessage", RpcTarget.Others, "I am Blue", 0);
            green.Online.SendRpc("SendEmoticonMessage", RpcTarget.Others, 99, 2);
            green.Online.SendRpc("SendChatMessage", RpcTarget.Others, "x", 7);
        });
        table.RunFor(1);
        Assert.False(blue.Read(() => blue.Screens.isChatAnimating));
        Assert.Equal(3, table.LogLinesWith("Dropped remote call Send").Count());
        Assert.Equal(0, table.ErrorsLogged);
    }
}
