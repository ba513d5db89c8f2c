using System.Globalization;
using Ludo.Engine;
using Ludo.Game.Core;

namespace Ludo.Game.Online;

// The turn queue: received throws, moves and ends of turn are played one at a time, each job ending when its
// animation has ended, so a move never starts before its throw has been shown.
public partial class OnlineManager
{
    /// <summary>The turn queue; the head is the job being played and leaves only when it completes.</summary>
    public List<string> multiplayerQueue = [];

    public void OnEnqueueList(string methodName, string turn, string param1, string param2)
    {
        multiplayerQueue.Add(methodName + " " + turn + " " + param1 + " " + param2);
        Log.Info($"Queued '{multiplayerQueue[^1]}' ({multiplayerQueue.Count} in the queue).");
        if (multiplayerQueue.Count == 1) OnExecutequeueList();
    }

    /// <summary>Plays the head entry without removing it.</summary>
    public void OnExecutequeueList()
    {
        if (multiplayerQueue.Count == 0) return;
        var fields = multiplayerQueue[0].Split(' ');
        if (fields.Length != 4) return;
        var known = Enum.TryParse<GameRules.Team>(fields[1], out var team) && team != GameRules.Team.None;
        // A throw or move sent just before its player left comes after the quit took that colour's pieces off
        // the board: every phone drops it alike, and the end of turn that the master sends for the quitter goes on.
        if (known && fields[0] is "OnRollDice" or "OnMove" && _gameManager.HasLeftTheBoard(team))
        {
            Log.Info($"Dropped '{multiplayerQueue[0]}': {team} has left the match.");
            OnDequeueList();
            return;
        }
        if (known) _gameManager.CurrentTurn = team;
        var gm = _gameManager;
        OnQueueJobComplete callback = OnQueueJobCompleteEvent;
        var value = int.Parse(fields[2], NumberStyles.None, CultureInfo.InvariantCulture);
        switch (fields[0])
        {
            case "OnRollDice":
                gm.DisplayRoll(value, callback);
                break;
            case "OnMove":
                GameRules.diceValue = value;
                gm.PerformTheRecievedMove(int.Parse(fields[3], NumberStyles.None, CultureInfo.InvariantCulture), gm.CurrentTurn, value, callback);
                break;
            case "OnPostMove":
                GameRules.diceValue = value;
                gm.PostMove(callback, fields[3] == "True");
                break;
        }
    }

    public void OnQueueJobCompleteEvent()
    {
        Log.Info("Queue job complete.");
        OnDequeueList();
    }

    public void OnDequeueList()
    {
        if (multiplayerQueue.Count > 0) multiplayerQueue.RemoveAt(0);
        Log.Info($"{multiplayerQueue.Count} left in the queue.");
        if (multiplayerQueue.Count > 0) OnExecutequeueList();
    }
}
