namespace Ludo.Game.Core;

/// <summary>
/// The rules vocabulary every part of the game speaks. The numeric values are fixed: they
/// index per-colour arrays and travel as integers between devices.
/// </summary>
public class GameRules
{
    // One value per main thread: several phones of an online test each run on their own thread, as separate
    // devices would.
    [ThreadStatic] private static int? _diceValue;

    /// <summary>The dice value being played now; 1 until the first throw.</summary>
    public static int diceValue
    {
        get => _diceValue ?? 1;
        set => _diceValue = value;
    }

    /// <summary>Home: the last path position; a throw d is legal at p when p + d is at most this.</summary>
    public const int HomePosition = 56;

    /// <summary>What kind of match is played.</summary>
    public enum Modes
    {
        Singleplayer = 0,
        OnlineMultiplayer = 1,
        LocalMultiplayer = 2,
        PrivateOnlineMultiplayer = 3,
    }

    /// <summary>A colour; also the index into every per-colour array.</summary>
    public enum Team
    {
        Blue = 0,
        Red = 1,
        Green = 2,
        Yellow = 3,
        None = 4,
    }

    /// <summary>Who moves the pieces of a colour.</summary>
    public enum TeamHandler
    {
        AI = 0,
        Player = 1,
        Player1 = 2,
        Player2 = 3,
        Player3 = 4,
        Player4 = 5,
    }

    /// <summary>The state of one board tile.</summary>
    public enum TileStatus
    {
        Empty = 0,
        Occupied = 1,
        Safe = 2,
    }

    /// <summary>The state of one piece.</summary>
    public enum PieceStatus
    {
        Sleep = 0,
        Awake = 1,
        Housed = 2,
    }

    /// <summary>How many colours take part.</summary>
    public enum Versus
    {
        Vs4 = 0,
        Vs3 = 1,
        Vs2 = 2,
    }

    /// <summary>A seat in an online room.</summary>
    public enum OnlinePlayerTag
    {
        Player1 = 0,
        Player2 = 1,
        Player3 = 2,
        Player4 = 3,
    }

    /// <summary>True for the two online modes.</summary>
    public static bool IsOnline(Modes mode) => mode is Modes.OnlineMultiplayer or Modes.PrivateOnlineMultiplayer;

    /// <summary>True when a piece at a path position may move by a throw.</summary>
    public static bool CanMove(int position, int throwValue) => position + throwValue <= HomePosition;
}

/// <summary>Called once when a replayed throw or move has finished.</summary>
public delegate void OnQueueJobComplete();
