using Ludo.TestSupport.Online;
using static Ludo.Game.Core.GameRules;

namespace Ludo.Online.Tests;

/// <summary>The steps of an online match that the tests share: meeting, playing, and what every phone saw.</summary>
internal static class OnlineMatch
{
    /// <summary>The phones look for a random match one after the other: the first creates the room, the others find it.</summary>
    public static void MeetInARandomRoom(OnlineTable table, IReadOnlyList<Phone> phones, Versus versus, int room = 0)
    {
        foreach (var phone in phones) Search(table, phone, versus, room);
        WaitForTheStart(table, phones);
    }

    /// <summary>A phone starts looking for a random match and gets into a room.</summary>
    public static void Search(OnlineTable table, Phone phone, Versus versus, int room = 0)
    {
        StartSearching(phone, versus, room);
        table.RunUntilOrFail(() => phone.Read(() => phone.Online.InRoom), 30, $"{phone.Name} in a room");
    }

    /// <summary>A phone presses "play online"; nothing runs until the table's next step.</summary>
    public static void StartSearching(Phone phone, Versus versus, int room = 0) =>
        phone.Do(() =>
        {
            var gm = phone.Manager;
            gm.Mode = Modes.OnlineMultiplayer;
            gm.Versus = versus;
            gm.selectedOnlineRoom = room;
            gm.FindMatch();
        });

    /// <summary>Two phones meet in a random two-player room; the first is Blue and the master client.</summary>
    public static (Phone Blue, Phone Green) StartTwoPlayerMatch(OnlineTable table, bool blueAutoplay = true, bool greenAutoplay = true)
    {
        var blue = table.AddPhone("Ann", blueAutoplay);
        var green = table.AddPhone("Bob", greenAutoplay);
        table.RunFor(1);
        MeetInARandomRoom(table, [blue, green], Versus.Vs2);
        return (blue, green);
    }

    /// <summary>The first phone creates a private room; the others type its code.</summary>
    public static void MeetInAPrivateRoom(OnlineTable table, IReadOnlyList<Phone> phones, Versus versus)
    {
        var creator = phones[0];
        creator.Do(() =>
        {
            creator.Manager.Mode = Modes.PrivateOnlineMultiplayer;
            creator.Manager.Versus = versus;
            creator.Manager.OnCreatPrivateRoom();
        });
        table.RunUntilOrFail(() => creator.Read(() => creator.Screens.CurrentScreen == Ludo.Game.UI.ScreenManager.Screen.PrivateCreateRoom),
            30, "the room code is shown");
        var code = creator.Read(() => creator.Manager.roomData.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal("ROOM CODE: " + code, creator.Read(() => creator.Screens.privateRoomCode.Text));
        foreach (var friend in phones.Skip(1))
        {
            friend.Do(() =>
            {
                friend.Manager.Mode = Modes.PrivateOnlineMultiplayer;
                friend.Screens.joinRoomString.Text = code;
                friend.Manager.JoinPrivateRoom();
            });
            Assert.True(table.RunUntil(() => friend.Read(() => friend.Online.InRoom), 30), $"{friend.Name} not in the room\n" + table.LastLogLines());
        }
        WaitForTheStart(table, phones);
    }

    private static void WaitForTheStart(OnlineTable table, IReadOnlyList<Phone> phones) =>
        table.RunUntilOrFail(() => phones.All(p => p.Read(() => p.Online.MatchInProgress)), 30, "the match starts on every phone");

    /// <summary>Plays until every phone's match is over, failing at the first end of turn where two phones disagree.</summary>
    public static void PlayToTheEnd(OnlineTable table, IReadOnlyList<Phone> phones)
    {
        table.RunUntil(() => table.FirstDisagreement(phones) != null || phones.All(p => p.Read(() => p.Manager.GameOver)), 4 * 3600);
        var disagreement = table.FirstDisagreement(phones);
        Assert.True(disagreement == null, disagreement + "\n" + table.LastLogLines());
        Assert.True(phones.All(p => p.Read(() => p.Manager.GameOver)), "the match did not end\n" + table.LastLogLines());
        Assert.True(table.ErrorsLogged == 0, string.Join("\n", table.LogLinesWith("[error]")));
        var turns = phones.Select(p => p.TurnStates.Count).ToArray();
        Assert.True(turns.Min() > 10, $"turns seen: {string.Join(", ", turns)}");
    }

    /// <summary>The finishing places as the phone that saw the most of the match recorded them; every other
    /// phone's record must begin the same way.</summary>
    public static List<Team> Places(IReadOnlyList<Phone> phones)
    {
        var seen = phones.Select(p => p.Read(() => new[] { p.Manager.firstWinner, p.Manager.secondtWinner, p.Manager.thirdWinner }
            .Take(p.Manager.PlacesToRecord).Where(t => t != Team.None).ToList())).ToList();
        var longest = seen.OrderByDescending(s => s.Count).First();
        foreach (var s in seen) Assert.Equal(longest.Take(s.Count), s);
        return longest;
    }
}
