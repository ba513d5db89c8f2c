using Ludo.Game.Core;

namespace Ludo.Game.Online;

/// <summary>
/// The seat table of an online room: seat i has the nickname "Player(i+1)" and a colour by the player count
/// (Vs2 seats Blue and Green, Vs3 Blue, Red and Green, Vs4 all four).
/// </summary>
public static class Seats
{
    public static readonly string[] Nicknames = ["Player1", "Player2", "Player3", "Player4"];

    /// <summary>The seat of a nickname, or -1 for any other text.</summary>
    public static int OfNickname(string? nickname) => Array.IndexOf(Nicknames, nickname);

    /// <summary>The colour of a seat; <see cref="GameRules.Team.None"/> when the seat is not in a match of that size.</summary>
    public static GameRules.Team ColourOf(GameRules.Versus versus, int seat) => (versus, seat) switch
    {
        (_, 0) => GameRules.Team.Blue,
        (GameRules.Versus.Vs2, 1) => GameRules.Team.Green,
        (_, 1) => GameRules.Team.Red,
        (GameRules.Versus.Vs3 or GameRules.Versus.Vs4, 2) => GameRules.Team.Green,
        (GameRules.Versus.Vs4, 3) => GameRules.Team.Yellow,
        _ => GameRules.Team.None,
    };

    /// <summary>The seat that plays a colour, or -1 when no seat does.</summary>
    public static int SeatOf(GameRules.Versus versus, GameRules.Team colour)
    {
        for (var seat = 0; seat < 4; seat++)
            if (ColourOf(versus, seat) == colour) return seat;
        return -1;
    }

    /// <summary>Room size for a player count: 4, 3 or 2.</summary>
    public static int RoomSize(GameRules.Versus versus) => versus switch
    {
        GameRules.Versus.Vs4 => 4,
        GameRules.Versus.Vs3 => 3,
        _ => 2,
    };

    /// <summary>Player count of a room size: 2 is Vs2, 3 is Vs3, anything else Vs4.</summary>
    public static GameRules.Versus VersusOf(int maxPlayers) => maxPlayers switch
    {
        2 => GameRules.Versus.Vs2,
        3 => GameRules.Versus.Vs3,
        _ => GameRules.Versus.Vs4,
    };
}
