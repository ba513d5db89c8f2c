using BenchmarkDotNet.Attributes;
using Ludo.Engine;
using Ludo.Game.Core;

namespace Ludo.Bench;

/// <summary>
/// The move engine's decisions on a board reached by seeded play. The scene is not advanced between
/// calls, and both calls leave it as they found it (the choice branch only lights pieces that stay lit).
/// </summary>
[MemoryDiagnoser]
public class DecisionBenchmarks
{
    private MatchScene _match = null!;
    private PieceManager[] _pieces = [];
    private readonly List<int> _candidates = new(4);

    [Params(1, 3, 6)]
    public int Dice { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Log.Enabled = false;
        _match = new MatchScene(seed: 7);
        if (!_match.PlayToMidGame(minThrows: 150)) throw new InvalidOperationException("no mid-game board reached");
        _pieces = _match.Board.PiecesOf(_match.Game.PlayerTeam);
        _match.Game.FetchPlayerPieces();
        GameRules.diceValue = Dice;
        foreach (var p in _pieces)
            if (p != null && p.IsAwake() && _match.Moves.AwakePieceHasValidMove(p)) _candidates.Add(p.ID);
        Console.WriteLine($"// board after {_match.Throws} throws: {_match.AwakeOnBoard()} pieces awake, {_candidates.Count} candidates of {_match.Game.PlayerTeam}");
    }

    [Benchmark]
    public int CalculateSmartMove()
    {
        GameRules.diceValue = Dice;
        return _match.AI.CalculateSmartMove(_candidates, _pieces);
    }

    [Benchmark]
    public bool AutomatePlayersMove()
    {
        GameRules.diceValue = Dice;
        _match.Moves.AutomatePlayersMove();
        return _match.Game.isTweening;
    }

    [GlobalCleanup]
    public void Check()
    {
        // The choice branch must have been the one measured: nothing started to move.
        if (_match.Game.isTweening || _match.Game.hasPlayedThisRound) throw new InvalidOperationException("a decision call changed the board");
    }
}
