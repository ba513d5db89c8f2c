using Ludo.Engine;
using Ludo.Game.Core;
using Ludo.Rooms.Contract;

namespace Ludo.Game.Match;

// The per-turn timer of online and bots matches, and what a timeout or a lost connection does.
public partial class GameManager
{
    public float onlineTimer;
    public float timerEachRound = 30f;
    public float roundTimer = 2f;
    public int dcCount_Blue;
    public int dcCount_Red;
    public int dcCount_Green;
    public int dcCount_Yellow;

    private bool TimerRuns => roundStarted && !GameOver && (IsOnlineMultiplayer() || IsBotsMatch);

    // The timer fires from the frame update; the event-jumping host must not skip past it.
    public override double NextUpdateTime => TimerRuns ? Time.Time + Math.Max(0, onlineTimer) + 1e-3 : double.PositiveInfinity;

    // Asleep while the timer stands still (every match against the computer): a change of the
    // turn state wakes it when the timer starts.
    protected override void Update()
    {
        if (TimerRuns) RoundHandler();
        else PauseUpdates();
    }

    public float GetOnlineTimer() => onlineTimer;

    private void RestartTurnTimer()
    {
        roundStarted = true;
        onlineTimer = timerEachRound;
    }

    /// <summary>Counts the turn down; a timeout is counted against the colour and ends its turn.</summary>
    public void RoundHandler()
    {
        onlineTimer -= Time.DeltaTime;
        var c = (int)CurrentTurn;
        if (c is >= 0 and <= 3 && _board.playerTurnSprite[c] is { } ring) ring.FillAmount = Math.Clamp(onlineTimer / 30f, 0f, 1f);
        if (onlineTimer >= 0) return;

        roundStarted = false;
        IncrementDcCount(CurrentTurn);
        var master = _online.IsMasterClient();
        if (master)
        {
            foreach (var team in new[] { GameRules.Team.Blue, GameRules.Team.Red, GameRules.Team.Green, GameRules.Team.Yellow })
                if (DcCount(team) == 3) KickFromGame(team);
        }
        if (!master && !IsBotsMatch) return;
        if (IsBotsMatch && new[] { dcCount_Blue, dcCount_Red, dcCount_Green, dcCount_Yellow }.Contains(3))
        {
            GameOver = true;
            PlayerDisconnectedFromGame("Timed Out");
        }
        OnTimedOut();
    }

    public int DcCount(GameRules.Team team) => team switch
    {
        GameRules.Team.Blue => dcCount_Blue,
        GameRules.Team.Red => dcCount_Red,
        GameRules.Team.Green => dcCount_Green,
        GameRules.Team.Yellow => dcCount_Yellow,
        _ => 0,
    };

    private void IncrementDcCount(GameRules.Team team)
    {
        switch (team)
        {
            case GameRules.Team.Blue: dcCount_Blue++; break;
            case GameRules.Team.Red: dcCount_Red++; break;
            case GameRules.Team.Green: dcCount_Green++; break;
            case GameRules.Team.Yellow: dcCount_Yellow++; break;
        }
    }

    /// <summary>Ends a turn that ran out of time; it never earns an extra turn.</summary>
    public void OnTimedOut()
    {
        if (IsBotsMatch)
        {
            if (isTweening || _board.isRolling) return;
            PostMove(null, true);
            return;
        }
        _online.SendRpc("OnPostMove", RpcTarget.All, (int)OnlineTag, (int)CurrentTurn, GameRules.diceValue, true);
    }

    /// <summary>Removes the player of a colour from the room (master client only).</summary>
    public void KickFromGame(GameRules.Team team)
    {
        var seat = SeatOf(Versus, team);
        if (seat == null) return;
        var client = _online.Client;
        var player = client?.Players.LastOrDefault(p => p.Nickname == seat);
        if (client == null || player == null)
        {
            Log.Warn($"No player in seat {seat} to remove.");
            return;
        }
        _online.RemovePlayer(player.ActorNumber);
    }

    /// <summary>The seat name of a colour for a player count; null where the colour has no seat.</summary>
    public static string? SeatOf(GameRules.Versus versus, GameRules.Team team) =>
        Online.Seats.SeatOf(versus, team) is var seat and >= 0 ? Online.Seats.Nicknames[seat] : null;

    /// <summary>Ends the match for this device after a disconnection or a third timeout.</summary>
    public void PlayerDisconnectedFromGame(string cause)
    {
        // A private room that was being created will not come now.
        StopRoutine(nameof(WaitTillRoomCreation));
        if (cause == "RoomNotCreated") _screenManager.OnDisconnected("Lost Connection");
        else
        {
            _screenManager.OnDisconnected(cause == "Timed Out" ? "Timed Out" : "Lost Connection");
            _stats.MultiplayerLose();
        }
        _online.Disconnect();
    }
}
