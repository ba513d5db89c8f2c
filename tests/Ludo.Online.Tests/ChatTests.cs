/*
 * Checks chat and profile pictures between two phones in one room. The first test sends a phrase
 * and an emoticon the normal way, then sends raw remote calls with bad arguments and expects them
 * to be dropped and logged. The second adds a studio server that serves pictures and waits for one
 * phone to download the other's. Table time moves only when the test runs it, while the download
 * takes real time, so that wait has to drive both.
 */
using Ludo.Rooms.Contract;
using Ludo.TestSupport.Online;

namespace Ludo.Online.Tests;

/// <summary>What the phones of a room show of each other: profiles, phrases and emoticons.</summary>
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
        // Both bubbles must be gone before the bad calls are sent, or the later check that nothing
        // is animating would prove nothing.
        table.RunUntilOrFail(() => !blue.Read(() => blue.Screens.isChatAnimating) && !green.Read(() => green.Screens.isChatAnimating), 10, "both end");

        // Green claims Blue's colour, and sends an emoticon nobody has.
        green.Do(() =>
        {
            // SendRpc skips the checks of the sender's own screen, so the receiving phone has to
            // judge the call. The three calls name another player's colour, an unknown emoticon
            // (99) and a seat that does not exist (7).
            green.Online.SendRpc("SendChatMessage", RpcTarget.Others, "I am Blue", 0);
            green.Online.SendRpc("SendEmoticonMessage", RpcTarget.Others, 99, 2);
            green.Online.SendRpc("SendChatMessage", RpcTarget.Others, "x", 7);
        });
        // A dropped call changes nothing that could be waited for, so a fixed second is run and
        // the log lines are counted.
        table.RunFor(1);
        Assert.False(blue.Read(() => blue.Screens.isChatAnimating));
        Assert.Equal(3, table.LogLinesWith("Dropped remote call Send").Count());
        Assert.Equal(0, table.ErrorsLogged);
    }

    [Fact]
    public async Task ASocialNetworkOpponentsPictureIsDownloadedIntoTheSlotAndThePanel()
    {
        await using var table = await OnlineTable.StartAsync();
        // The room service of the table serves no pictures; the studio server's stand-in for the network does.
        var folder = Path.Combine(Path.GetTempPath(), "ludo-pictures-" + Guid.NewGuid().ToString("N"));
        await using var studio = await Ludo.Server.RoomServer.StartAsync(new Ludo.Server.RoomServerOptions
        {
            Port = 0, Studio = new Ludo.Server.Studio.StudioOptions { DataFolder = folder },
        });
        try
        {
            var (ann, bob) = (table.AddPhone("Ann"), table.AddPhone("Bob"));
            table.RunFor(1);
            // Only Ann's endpoint is set, as she is the one who downloads; Bob just needs a login
            // mode and an id, given before either phone searches.
            ann.Do(() => ann.Manager._social!.pictureEndpoint = studio.Url + "/social");
            bob.Do(() => (bob.Manager.LoginMode, bob.Manager.SocialID) = ("Facebook", "fb-42"));
            OnlineMatch.Search(table, ann, Ludo.Game.Core.GameRules.Versus.Vs2);
            OnlineMatch.Search(table, bob, Ludo.Game.Core.GameRules.Versus.Vs2);
            // The download runs in real time, beside the table's clock.
            var shown = SpinWait.SpinUntil(() =>
            {
                // Each poll moves the table by 0.1 seconds so that the phones keep working, while
                // SpinUntil measures its 30 seconds in real time.
                table.RunFor(0.1);
                return ann.Read(() => ann.Screens.playerProfilePicVs2[1].Picture != null);
            }, TimeSpan.FromSeconds(30));
            Assert.True(shown, string.Join("\n", table.LogLinesWith("Picture of")));
            // Bob appears under two numbers: slot 1 on the search screen, as the second player,
            // and panel 2 in the match, as Green sits opposite Blue.
            Assert.True(ann.Read(() => ann.Screens._profile.playerDPs[2].Picture != null && !ann.Screens.searchingv2[1].ActiveSelf));
            Assert.Equal("Bob", ann.Read(() => ann.Screens.playerNamesv2[1].Text));
            Assert.Equal(0, table.ErrorsLogged);
        }
        finally
        {
            // Releases pooled database connections first, since an open file in the folder can
            // make the delete fail.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, true);
        }
    }
}
