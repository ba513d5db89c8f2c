using Ludo.Game.Core;
using static Ludo.Game.Core.GameRules;

namespace Ludo.Game.Tests.Core;

/// <summary>
/// A four-colour board in pass-and-play mode, so nothing moves by itself between the moves a
/// test makes, with helpers to put pieces where a case needs them.
/// </summary>
internal sealed class MoveFixture
{
    public MoveFixture()
    {
        Scene = new BoardTestScene();
        Game.Mode = Modes.LocalMultiplayer;
        Game.FetchPlayerPieces();
    }

    public BoardTestScene Scene { get; }
    public BoardManager Board => Scene.Board;
    public Ludo.Game.Match.GameManager Game => Scene.Game;
    public MovesManager Moves => Scene.Moves;

    public PieceManager Piece(Team team, int id) => Board.PiecesOf(team)[id];

    /// <summary>Stands a piece on the tile at a path position of its colour, as a finished move would.</summary>
    public PieceManager Place(Team team, int id, int position)
    {
        var piece = Piece(team, id);
        var tile = Board.tiles[Scene.Paths.PathOf(team)[position]];
        piece.Owner.SetParent(tile.tileContentParent);
        piece.Owner.LocalPosition = default;
        piece.currentTileParent = tile;
        piece.index = position;
        piece.PieceStatus = PieceStatus.Awake;
        if (tile.tileProperty == TileStatus.Empty) tile.tileProperty = TileStatus.Occupied;
        return piece;
    }

    /// <summary>Counts a piece as already home.</summary>
    public void House(Team team, int id)
    {
        var piece = Piece(team, id);
        piece.PieceStatus = PieceStatus.Housed;
        piece.Owner.SetParent(Board.regionHomes[(int)team]);
        Game.AddHoused(team);
    }

    /// <summary>The colour has thrown this value; its turn now waits for a piece.</summary>
    public void Thrown(Team team, int dice)
    {
        Game.CurrentTurn = team;
        Game.PlayerTeam = team;
        Game.FetchPlayerPieces();
        Game.hasRolledThisRound = true;
        Game.hasPlayedThisRound = false;
        diceValue = dice;
    }

    /// <summary>Plays a piece with the current throw and runs until the move is over.</summary>
    public void Play(PieceManager piece)
    {
        piece.OnPlayPiece();
        Assert.True(Game.isTweening, "the move did not start");
        Assert.True(Scene.Host.RunUntil(() => !Game.isTweening && !Moves.isSendingHome, 60), "the move did not end");
    }
}
