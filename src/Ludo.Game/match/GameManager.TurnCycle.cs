using Ludo.Engine;
using Ludo.Game.Core;
using Ludo.Game.Online;
using Ludo.Game.UI;
using Ludo.Rooms.Contract;

namespace Ludo.Game.Match;

// The turn cycle: the weighted dice, handing the throw to the move engine, extra turns and
// passing the turn to the next colour still in play.
public partial class GameManager
{
    public PieceManager[] playerPieces = new PieceManager[4];
    public GameRules.Team previous1Team = GameRules.Team.Blue;
    public GameRules.Team previous2Team = GameRules.Team.Blue;
    public int previous1Roll = 1;
    public int previous2Roll = 1;
    public IRandomSource r = null!;
    public int blueHouses;
    public int redHouses;
    public int greenHouses;
    public int yellowHouses;

    public MovesManager _moves = null!;
    public AIManager _AI = null!;
    public CheatManager _cheats = null!;
    public OnlineManager _online = null!;

    /// <summary>Every throw's final value, by colour, for tools that check the dice (null when nobody asks).</summary>
    public Action<GameRules.Team, int>? ThrowRecorded;

    protected override void Awake()
    {
        // The match controller switches the log off at start unless it was asked for.
        Log.Enabled = Log.KeptOn;
        r = Scene.NewRandom();
    }

    public bool IsPlayerTurn() => CurrentTurn == PlayerTeam;
    public bool IsBlueTurn() => CurrentTurn == GameRules.Team.Blue;
    public bool IsRedTurn() => CurrentTurn == GameRules.Team.Red;
    public bool IsGreenTurn() => CurrentTurn == GameRules.Team.Green;
    public bool IsYellowTurn() => CurrentTurn == GameRules.Team.Yellow;
    public bool IsA6() => GameRules.diceValue == 6;
    public bool IsSingleplayer() => Mode == GameRules.Modes.Singleplayer;
    public bool IsOnlineMultiplayer() => GameRules.IsOnline(Mode);
    public bool IsLocalMultiplayer() => Mode == GameRules.Modes.LocalMultiplayer;
    public bool IsVs4() => Versus == GameRules.Versus.Vs4;
    public bool IsVs3() => Versus == GameRules.Versus.Vs3;
    public bool IsVs2() => Versus == GameRules.Versus.Vs2;
    public string PrintTeam() => CurrentTurn.ToString();

    /// <summary>Green or Yellow played by a bot in an online room.</summary>
    public bool IsFakeColour(GameRules.Team team) =>
        (team == GameRules.Team.Green && greenIsFake) || (team == GameRules.Team.Yellow && yellowIsFake);

    private bool IsBotsMatch => _screenManager.fakeMultiplayer;

    /// <summary>Throws the dice for the colour whose turn it is.</summary>
    public void OnRollDice()
    {
        if (CurrentTurn == PlayerTeam && hasRolledThisRound) return;
        GameRules.diceValue = 5;
        hasRolledThisRound = true;
        _board.DisableRollButtonChanges();

        r = Scene.NewRandom();
        var v = r.Range(1, 11);
        GameRules.diceValue = v;
        if (v >= 8) v = IsNearHome() ? (v % 2 == 0 ? 1 : 2) : 6;
        if (v == 7) v = r.Range(1, 5);
        GameRules.diceValue = v;
        CheatRollChecker();
        v = GameRules.diceValue;
        if (previous2Team == CurrentTurn && previous1Team == CurrentTurn && previous2Roll == 6 && previous1Roll == 6)
            v = r.Range(1, 5);

        previous2Team = previous1Team;
        previous1Team = CurrentTurn;
        previous2Roll = previous1Roll;
        previous1Roll = v;
        GameRules.diceValue = v;
        ThrowRecorded?.Invoke(CurrentTurn, v);

        if (IsOnlineMultiplayer()) _moves.isLocalPlayerMove = true;
        if (IsLocalMultiplayer()) _board.TurnIndicatorChange(-1);
        if (IsFakeColour(CurrentTurn) && _online.IsMasterClient() && IsOnlineMultiplayer())
            _online.SendRpc("OnRollDice", RpcTarget.Others, v, (int)OnlineTag, (int)CurrentTurn);

        var c = (int)CurrentTurn;
        if (c is >= 0 and <= 3)
        {
            _board.rollValueLabel[c].Text = v.ToString(System.Globalization.CultureInfo.InvariantCulture);
            _board.StartRoutine(nameof(BoardManager.WaitWhileAnim), _board.WaitWhileAnim(c, true, v, null));
        }
    }

    /// <summary>An awake piece of the colour to play stands in its home column and cannot use the throw.</summary>
    public bool IsNearHome()
    {
        foreach (var piece in _board.FetchRoundPieces())
            if (piece != null && piece.IsAwake() && piece.index >= 51 && _moves.IsNotHouseablePiece(piece)) return true;
        return false;
    }

    /// <summary>The debug panel of the colour to play may fix the throw.</summary>
    public void CheatRollChecker()
    {
        var panel = _cheats.PanelOf(CurrentTurn);
        if (panel != null && panel.IsCheatOn()) GameRules.diceValue = panel.CheatRoll();
    }

    /// <summary>A local throw has been shown: hand it to the move engine.</summary>
    public void DiceRolled()
    {
        if (!hasRolledThisRound) return;
        if (IsOnlineMultiplayer() && !IsFakeColour(CurrentTurn))
            _online.SendRpc("OnRollDice", RpcTarget.Others, GameRules.diceValue, (int)OnlineTag, (int)CurrentTurn);
        if (IsLocalMultiplayer())
        {
            PlayerTeam = CurrentTurn;
            FetchPiecesThisRound();
        }
        _moves.AutomatePlayersMove();
    }

    /// <summary>Shows a throw made on another device; the callback runs when its animation ends.</summary>
    public void DisplayRoll(int roll, OnQueueJobComplete callback)
    {
        GameRules.diceValue = roll;
        var c = Math.Clamp((int)CurrentTurn, 0, 3);
        _board.StartRoutine(nameof(BoardManager.WaitWhileAnim), _board.WaitWhileAnim(c, false, roll, callback));
        _board.rollValueLabel[c].Text = roll.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>A piece of the colour to play was touched or chosen: start its move.</summary>
    public void OnPiecePlayed(int pieceID)
    {
        if (!hasRolledThisRound || hasPlayedThisRound) return;
        if (Mode == GameRules.Modes.Singleplayer && sixCounter == 2 && GameRules.diceValue == 6)
        {
            _AI.CallNoPossibleMoves();
            return;
        }
        _board.DimDice();
        hasPlayedThisRound = true;
        var pieces = _board.FetchRoundPieces();
        if (pieceID is < 0 or > 3 || pieces[pieceID] == null) return;
        var piece = pieces[pieceID];
        _screenManager.TurnOffIndicators();
        _moves.CalculateMoves(piece.index, piece.Owner, piece.Owner, piece, null);
    }

    /// <summary>Ends the turn: the same colour again after a six, a capture or a piece home; else the next colour.</summary>
    public void PostMove(OnQueueJobComplete? callback, bool causeOfDC)
    {
        if (GameOver) return;
        if (causeOfDC && CurrentTurn == PlayerTeam)
        {
            _moves.isLocalPlayerMove = false;
            _board.DisableRollButtonChanges();
            _board.DimDice();
            _screenManager.TurnOffIndicators();
        }
        hasRolledThisRound = false;
        if (IsOnlineMultiplayer() || IsBotsMatch) RestartTurnTimer();
        if (isOther6) sixCounter = 0;

        if (GameRules.diceValue == 6 && !causeOfDC && sixCounter <= 1)
        {
            if (!isOther6) sixCounter++;
            hasRolledThisRound = false;
            isTweening = false;
            if (CurrentTurn == PlayerTeam) OnPlayerMove();
            else if (StartsLocally(CurrentTurn)) OnTeamTurn(CurrentTurn);
        }
        else
        {
            sixCounter = 0;
            PostTeamTurn(CurrentTurn);
        }

        isOther6 = false;
        TurnEnded?.Invoke();
        callback?.Invoke();
    }

    // Offline every colour is started here; online only the bots, and only by the master client.
    private bool StartsLocally(GameRules.Team team) =>
        !IsOnlineMultiplayer() || (IsFakeColour(team) && _online.IsMasterClient());

    public void OnPlayerMove()
    {
        _moves.isLocalPlayerMove = false;
        hasPlayedThisRound = false;
        hasRolledThisRound = false;
        _board.EnableRollButtonChanges();
        SetTurnIndicator();
    }

    public void EnablePlayerRoll() => _board.EnableRollButtonChanges();

    public void OnBlueTeamTurn()
    {
        hasRolledThisRound = false;
        OnTeamTurn(GameRules.Team.Blue);
    }

    public void OnRedTeamTurn() => OnTeamTurn(GameRules.Team.Red);
    public void OnGreenTeamTurn() => OnTeamTurn(GameRules.Team.Green);
    public void OnYellowTeamTurn() => OnTeamTurn(GameRules.Team.Yellow);

    public void PostBlueTeamTurn() => PostTeamTurn(GameRules.Team.Blue);
    public void PostRedTeamTurn() => PostTeamTurn(GameRules.Team.Red);
    public void PostGreenTeamTurn() => PostTeamTurn(GameRules.Team.Green);
    public void PostYellowTeamTurn() => PostTeamTurn(GameRules.Team.Yellow);

    /// <summary>Starts a colour's turn by mode (the body of the four On&lt;Colour&gt;TeamTurn operations).</summary>
    private void OnTeamTurn(GameRules.Team team)
    {
        hasPlayedThisRound = false;
        var isPlayer = team == PlayerTeam;
        switch (Mode)
        {
            case GameRules.Modes.LocalMultiplayer:
                EnablePlayerRoll();
                break;
            case GameRules.Modes.Singleplayer:
                ComputerOrPlayer(team, isPlayer);
                break;
            default:
                if (IsFakeColour(team) && _online.IsMasterClient()) ComputerOrPlayer(team, isPlayer);
                else if (isPlayer) OnPlayerMove();
                break;
        }
        for (var i = 0; i < 4; i++) _board.playerTurnIndicators[i]?.SetActive(i == (int)team);
        var c = (int)team;
        if (c is >= 0 and <= 3) _board.playerTurnTweeners[c]?.StartColorTween();
    }

    private void ComputerOrPlayer(GameRules.Team team, bool isPlayer)
    {
        if (isPlayer)
        {
            EnablePlayerRoll();
            return;
        }
        OnRollDice();
        _AI.OnAIMove(team);
    }

    /// <summary>Passes the turn from a colour to the next in the order Blue, Red, Green, Yellow, skipping finished colours.</summary>
    private void PostTeamTurn(GameRules.Team from)
    {
        // Each finished colour hands straight on; at most four hops come round to the start.
        var next = from;
        for (var hop = 0; hop < 4; hop++)
        {
            next = (GameRules.Team)(((int)next + 1) % 4);
            sixCounter = 0;
            CurrentTurn = next;
            SetTurnIndicator();
            _board.turnIndicatorSprite.Color = _board.regionColors[(int)next];
            if (HasFinished(next)) continue;
            if (next == PlayerTeam) OnPlayerMove();
            else if (StartsLocally(next)) OnTeamTurn(next);
            return;
        }
        Log.Warn("Every colour has finished; no turn to pass.");
    }

    /// <summary>Shows whose turn it is on the panels.</summary>
    public void SetTurnIndicator()
    {
        for (var i = 0; i < 4; i++)
        {
            var current = i == (int)CurrentTurn;
            _board.playerTurnIndicators[i]?.SetActive(current);
            if (current) _board.playerTurnTweeners[i]?.StartColorTween();
            if (_board.playerTurnSprites[i] is { } sprite)
                sprite.SpriteName = current ? _board.activePlayerTurn : _board.inactivePlayerTurn;
        }
    }

    public void FetchPlayerPieces() => playerPieces = _board.PiecesOf(PlayerTeam);

    public void FetchPiecesThisRound() => playerPieces = _board.PiecesOf(CurrentTurn);

    public int NumberOfAwakePieces() => playerPieces.Count(p => p != null && p.IsAwake());

    /// <summary>Counts one more housed piece of a colour and returns the new count.</summary>
    public int AddHoused(GameRules.Team team) => team switch
    {
        GameRules.Team.Blue => ++blueHouses,
        GameRules.Team.Red => ++redHouses,
        GameRules.Team.Green => ++greenHouses,
        _ => ++yellowHouses,
    };
}
