using Ludo.Engine;
using Ludo.Game.Core;
using Ludo.Game.UI;

namespace Ludo.Game.Match;

/// <summary>
/// The match controller: which mode and colours play, whose turn it is, and the flags every
/// other part reads.
/// </summary>
public partial class GameManager : Behaviour
{
    public GameRules.Versus Versus = GameRules.Versus.Vs4;
    public GameRules.OnlinePlayerTag OnlineTag = GameRules.OnlinePlayerTag.Player1;
    public bool blueHasFinishedGame;
    public bool redHasFinishedGame;
    public bool greenHasFinishedGame;
    public bool yellowHasFinishedGame;
    public int sixCounter;
    public bool isOther6;
    public bool greenIsFake;
    public bool yellowIsFake;
    public int selectedOnlineRoom;
    public int roomData;

    public int Level = 1;

    public BoardManager _board = null!;
    public Player.StatsManager _stats = null!;
    public ScreenManager _screenManager = null!;

    /// <summary>True when the colour is marked finished (or out of the match).</summary>
    public bool HasFinished(GameRules.Team team) => team switch
    {
        GameRules.Team.Blue => blueHasFinishedGame,
        GameRules.Team.Red => redHasFinishedGame,
        GameRules.Team.Green => greenHasFinishedGame,
        GameRules.Team.Yellow => yellowHasFinishedGame,
        _ => true,
    };

    /// <summary>Marks the colour finished or not.</summary>
    public void SetFinished(GameRules.Team team, bool finished)
    {
        switch (team)
        {
            case GameRules.Team.Blue: blueHasFinishedGame = finished; break;
            case GameRules.Team.Red: redHasFinishedGame = finished; break;
            case GameRules.Team.Green: greenHasFinishedGame = finished; break;
            case GameRules.Team.Yellow: yellowHasFinishedGame = finished; break;
        }
    }
}
