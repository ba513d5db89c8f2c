using System.Numerics;
using Ludo.Engine;

namespace Ludo.Game.Core;

// Roll buttons, dice sprites and turn marks on the player panels.
public partial class BoardManager
{
    public Button[] rollButton = new Button[4];
    public Sprite[] rollSprite = new Sprite[4];
    public string[] diceFaces = ["dice_1", "dice_2", "dice_3", "dice_4", "dice_5", "dice_6"];
    public Label[] rollValueLabel = new Label[4];
    public SceneObject turnIndicator = null!;
    public Vector3 zeroVect = new(0, -268, 0);
    public SceneObject[] localTurnIndicators = new SceneObject[4];
    public SceneObject[] playerTurnIndicators = new SceneObject[4];
    public Sprite turnIndicatorSprite = null!;
    public UI.ColorTweener[] playerTurnTweeners = new UI.ColorTweener[4];
    public Sprite[] playerTurnSprite = new Sprite[4];
    public Sprite[] playerTurnSprites = new Sprite[4];
    public string activePlayerTurn = "panel_active";
    public string inactivePlayerTurn = "panel";
    private bool _isRolling;

    /// <summary>True while a throw's dice animation runs; its end may give a sleeping handler work.</summary>
    public bool isRolling
    {
        get => _isRolling;
        set
        {
            if (_isRolling == value) return;
            _isRolling = value;
            if (!value) _gameManager?.OnTurnStateChanged();
        }
    }
    public bool waitForRollToComplete;

    /// <summary>Dims all four dice.</summary>
    public void DimDice()
    {
        foreach (var sprite in rollSprite) sprite.Alpha = 0.5f;
    }

    /// <summary>Switches every roll button off, and outside online play every piece's touch.</summary>
    public void DisableRollButtonChanges()
    {
        for (var i = 0; i < 4; i++) rollButton[i].Interactable = false;
        if (!GameRules.IsOnline(_gameManager.Mode))
        {
            for (var colour = 0; colour < 4; colour++)
            {
                var pieces = PiecesOf((GameRules.Team)colour);
                for (var i = 0; i < pieces.Length && i < 4; i++)
                    if (pieces[i] != null) pieces[i].pieceCollider.Enabled = false;
            }
        }
        turnIndicator.SetActive(false);
    }

    /// <summary>Opens the turn of the colour to play when this device plays it.</summary>
    public void EnableRollButtonChanges()
    {
        DisableRollButtonChanges();
        DimDice();
        var localGame = _gameManager.Mode == GameRules.Modes.LocalMultiplayer;
        var current = _gameManager.CurrentTurn;
        if (current != _gameManager.PlayerTeam && !localGame) return;
        var c = (int)current;
        if (c is < 0 or > 3) return;
        rollButton[c].Interactable = true;
        rollSprite[c].Color = Color.White;
        rollSprite[c].Alpha = 1f;
        if (!localGame && current == _gameManager.PlayerTeam)
        {
            turnIndicator.LocalPosition = _gameManager.Versus == GameRules.Versus.Vs2 ? new Vector3(116, -268, 0) : zeroVect;
            turnIndicator.SetActive(true);
        }
        if (!GameRules.IsOnline(_gameManager.Mode))
        {
            // A housed piece's touch stays off for good.
            foreach (var piece in PiecesOf(current))
                if (piece != null && piece.PieceStatus != GameRules.PieceStatus.Housed) piece.pieceCollider.Enabled = true;
        }
        if (localGame) TurnIndicatorChange(c);
        _gameManager.OnTurnStateChanged();
    }

    /// <summary>Shows the pass-and-play turn mark of one colour; −1 or any other value hides all.</summary>
    public void TurnIndicatorChange(int index)
    {
        for (var i = 0; i < 4; i++)
        {
            var mark = localTurnIndicators[i];
            if (mark == null) continue;
            if (i == index)
            {
                mark.LocalPosition = mark.LocalPosition with { X = 0 };
                mark.SetActive(true);
            }
            else mark.SetActive(false);
        }
    }
}
