using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Match;

namespace Ludo.Game.Core;

/// <summary>
/// One piece: its colour, number, state, path position and tile. It shows whether it may be
/// played and hands a touch to the match controller; the move engine does the moving.
/// </summary>
public class PieceManager : Behaviour
{
    public GameRules.Team Team;
    private GameRules.PieceStatus _status = GameRules.PieceStatus.Sleep;

    public GameRules.PieceStatus PieceStatus
    {
        get => _status;
        set
        {
            _status = value;
            if (value != GameRules.PieceStatus.Housed) return;
            // A housed piece keeps its size: its update looks again whenever the size is set.
            if (!_guardingSize && Owner != null)
            {
                _guardingSize = true;
                Owner.ScaleSet += OnScaleSet;
            }
            ResumeUpdates();
        }
    }

    private bool _guardingSize;

    private void OnScaleSet()
    {
        if (PieceStatus == GameRules.PieceStatus.Housed) ResumeUpdates();
    }
    public GameManager _gameManager = null!;
    public int index = -1;
    public int ID;
    public Sprite pieceSprite = null!;
    public TouchArea pieceCollider = null!;
    public Button pieceButton = null!;
    public Label pieceIDIndicator = null!;
    public SceneObject piecePlayableIndicator = null!;
    public TileManager? currentTileParent;
    public Sprite piecePartOne = null!;
    public Sprite piecePartTwo = null!;
    public Sprite piecePartThree = null!;
    public Vector3 scale_75 = new(0.75f, 0.75f, 1f);
    public SceneObject? pieceTrans;
    public Vector3 scaleOne = new(1f, 1f, 1f);
    public Vector3 scale3Quater = new(0.75f, 0.75f, 0.75f);
    public Vector3 scaleHalf = new(0.5f, 0.5f, 0.5f);

    private Sprite? _glow;
    private Sprite? _ring;

    // Every match copies 16 pieces: their references are named here rather than found through reflection.
    protected override void RemapReferences(TemplateCopy copy)
    {
        _gameManager = copy.Of(_gameManager)!;
        pieceSprite = copy.Of(pieceSprite)!;
        pieceCollider = copy.Of(pieceCollider)!;
        pieceButton = copy.Of(pieceButton)!;
        pieceIDIndicator = copy.Of(pieceIDIndicator)!;
        piecePlayableIndicator = copy.Of(piecePlayableIndicator)!;
        currentTileParent = copy.Of(currentTileParent);
        piecePartOne = copy.Of(piecePartOne)!;
        piecePartTwo = copy.Of(piecePartTwo)!;
        piecePartThree = copy.Of(piecePartThree)!;
        pieceTrans = copy.Of(pieceTrans);
        _glow = copy.Of(_glow);
        _ring = copy.Of(_ring);
    }

    protected override void Awake()
    {
        pieceTrans ??= Owner;
        // Bound here rather than on the template: a copy would otherwise rebind the template's
        // handler to itself through reflection, which costs more than the rest of the piece's copy.
        pieceButton.OnClick = OnPlayPiece;
        _glow = piecePlayableIndicator?.GetComponent<Sprite>();
        _ring = piecePlayableIndicator?.FindDescendant("Ring")?.GetComponent<Sprite>();
    }

    /// <summary>Sets the piece up at creation; a computer colour's piece can never be touched.</summary>
    public void SetPieceProperties(GameRules.Team pieceTeam, Color pieceColor, int pieceID, GameManager refGM, GameRules.TeamHandler pieceHandler)
    {
        Team = pieceTeam;
        pieceSprite.Color = pieceColor;
        _gameManager = refGM;
        ID = pieceID;
        // Players count their pieces from 1 (the keys 1 to 4 pick them); the id stays 0..3.
        pieceIDIndicator.Text = (pieceID + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (pieceHandler == GameRules.TeamHandler.AI)
        {
            pieceCollider.Enabled = false;
            pieceButton.Enabled = false;
        }
    }

    public int GetIndex() => index;

    public void SetIndex(int newIndex) => index = newIndex;

    public bool IsAsleep() => PieceStatus == GameRules.PieceStatus.Sleep;

    public bool IsAwake() => PieceStatus == GameRules.PieceStatus.Awake;

    /// <summary>A touch, or the computer's choice: reports the play when it may count.</summary>
    public void OnPlayPiece()
    {
        if (Team != _gameManager.CurrentTurn) return;
        // The touch areas are on from the start of a turn; a tap before this turn's throw (the
        // dice value is still the last one) must not wake a piece in base.
        if (!_gameManager.hasRolledThisRound || _gameManager.hasPlayedThisRound) return;
        if (GameRules.diceValue == 6)
        {
            if (IsAsleep()) PieceStatus = GameRules.PieceStatus.Awake;
            _gameManager.OnPiecePlayed(ID);
            return;
        }
        if (IsAsleep()) return;
        _gameManager.OnPiecePlayed(ID);
    }

    /// <summary>Shows the highlight and lets the piece be touched.</summary>
    public void SetPlayablePiece()
    {
        piecePlayableIndicator.SetActive(true);
        pieceCollider.Enabled = true;
        ResumeUpdates();
        _gameManager?.OnTurnStateChanged();
    }

    /// <summary>Hides the highlight and stops touches.</summary>
    public void SetUnplayablePiece()
    {
        piecePlayableIndicator.SetActive(false);
        pieceCollider.Enabled = false;
    }

    /// <summary>Hides the highlight; a piece in a stack takes the stack's size.</summary>
    public void PiecePlayed()
    {
        piecePlayableIndicator.SetActive(false);
        var count = currentTileParent?.PieceCount ?? 0;
        if (count == 2) Owner.LocalScale = scale3Quater;
        else if (count >= 3) Owner.LocalScale = scaleHalf;
    }

    public void SetScaleOne() => Owner.LocalScale = scaleOne;

    /// <summary>Captured: off its tile and asleep; the move engine walks it back.</summary>
    public void PutToSleep()
    {
        currentTileParent = null;
        PieceStatus = GameRules.PieceStatus.Sleep;
    }

    private bool _pulsing;

    // A piece that may be played bobs and its ring breathes, so the choice is plain on any square.
    private void Pulse()
    {
        var on = piecePlayableIndicator.ActiveSelf;
        if (!on && !_pulsing) return;
        _pulsing = on;
        var wave = on ? MathF.Abs(MathF.Sin((float)Scene.Clock.Time * MathF.PI * 2.2f)) : 0f;
        var ring = 0.85f + 0.35f * wave;
        piecePlayableIndicator.LocalScale = new Vector3(ring, ring, 1);
        var lift = new Vector3(0, 12 * wave, 0);
        piecePartTwo.Owner.LocalPosition = lift;
        piecePartThree.Owner.LocalPosition = lift;
        pieceIDIndicator.Owner.LocalPosition = lift;
    }

    /// <summary>Puts the three parts at their depths; the number and highlight follow in the next update.</summary>
    public void SetDepths(int one, int two, int three)
    {
        piecePartOne.Depth = one;
        piecePartTwo.Depth = two;
        piecePartThree.Depth = three;
        ResumeUpdates();
    }

    // The update has work only after a housed piece's size was set, while its highlight is on or
    // still settling, or after its depths moved (SetDepths); the sixteen pieces would otherwise be
    // called every frame for nothing.
    protected override void Update()
    {
        // A grid may resize a housed piece; it keeps the housed size.
        if (PieceStatus == GameRules.PieceStatus.Housed && Owner.LocalScale != scale_75)
        {
            Log.Info($"Housed piece {Team} {ID} resized; restoring its size.");
            Owner.LocalScale = scale_75;
        }
        Pulse();
        // The number and highlight are drawn with the body wherever the move engine puts its depths.
        pieceIDIndicator.Depth = piecePartThree.Depth;
        if (_glow != null) _glow.Depth = piecePartOne.Depth;
        if (_ring != null) _ring.Depth = piecePartOne.Depth;
        if (!_pulsing) PauseUpdates();
    }
}
