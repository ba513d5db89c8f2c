using Ludo.Engine;
using Ludo.Game.Core;
using Ludo.Game.Match;

namespace Ludo.Game.UI;

/// <summary>Navigation between screens and dialogs, and the flags other parts test.</summary>
public class ScreenManager : Behaviour
{
    public GameManager _gameManager = null!;
    public BoardManager _board = null!;

    /// <summary>Matchmaking is running.</summary>
    public bool findingMatch;

    /// <summary>A private room is waiting for friends.</summary>
    public bool waitingForFriend;

    /// <summary>The seats are played by bots posing as online players.</summary>
    public bool fakeMultiplayer;

    /// <summary>The chat icon of each in-match player panel.</summary>
    public SceneObject[] chatIcons = new SceneObject[4];

    /// <summary>The end-of-match banner and its text.</summary>
    public SceneObject resultBanner = null!;
    public Label resultTitle = null!;
    public Label resultDetail = null!;

    /// <summary>True while a result is on screen.</summary>
    public bool IsShowingResult => resultBanner is { ActiveSelf: true };

    /// <summary>Removes the playable highlight from the pieces of the colour whose turn it is.</summary>
    public void TurnOffIndicators()
    {
        var team = _gameManager.IsBlueTurn() ? GameRules.Team.Blue
            : _gameManager.IsRedTurn() ? GameRules.Team.Red
            : _gameManager.IsGreenTurn() ? GameRules.Team.Green
            : GameRules.Team.Yellow;
        foreach (var piece in _board.PiecesOf(team))
            piece?.PiecePlayed();
    }

    /// <summary>Shows the result of a match: place 0 is first.</summary>
    public void GameComplete(int place, int coins)
    {
        string[] places = ["1st", "2nd", "3rd", "4th"];
        resultTitle.Text = place == 0 ? "You won!" : $"You finished {places[Math.Clamp(place, 0, 3)]}";
        resultDetail.Text = coins > 0 ? $"+{coins:n0} coins" : coins < 0 ? $"{coins:n0} coins" : "";
        resultBanner.SetActive(true);
    }

    /// <summary>Shows the ranking of a pass-and-play match.</summary>
    public void LocalMultiplayerEnded(GameRules.Team first, GameRules.Team second, GameRules.Team third)
    {
        resultTitle.Text = $"{first} wins!";
        resultDetail.Text = second == GameRules.Team.None ? "" : $"2nd {second}" + (third == GameRules.Team.None ? "" : $"   3rd {third}");
        resultBanner.SetActive(true);
    }

    /// <summary>Tells the player the match ended through a lost connection or a timeout.</summary>
    public void OnDisconnected(string cause)
    {
        resultTitle.Text = cause;
        resultDetail.Text = "";
        resultBanner.SetActive(true);
    }
}
