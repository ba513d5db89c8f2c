using Ludo.Engine;

namespace Ludo.Game.Core;

/// <summary>One board tile: its state, its marks and the pieces standing on it.</summary>
public class TileManager : Behaviour
{
    public GameRules.TileStatus tileProperty = GameRules.TileStatus.Empty;
    public Label tileLabel = null!;
    public Sprite tileBackground = null!;
    public SceneObject safeTileIndicator = null!;
    public SceneObject straightDirectionIndicator = null!;
    public SceneObject turnDirectionIndicator = null!;
    public SceneObject tileContentParent = null!;
    public Grid tileContentGrid = null!;
    public Sprite directionSprite = null!;
    public SceneObject straightTile = null!;
    public Sprite arrowSprite = null!;
    public int depthOne;
    public int depthTwo;
    public int depthThree;

    // Every match copies 72 tiles: their parts are named here rather than found through reflection.
    protected override void RemapReferences(TemplateCopy copy)
    {
        tileLabel = copy.Of(tileLabel)!;
        tileBackground = copy.Of(tileBackground)!;
        safeTileIndicator = copy.Of(safeTileIndicator)!;
        straightDirectionIndicator = copy.Of(straightDirectionIndicator)!;
        turnDirectionIndicator = copy.Of(turnDirectionIndicator)!;
        tileContentParent = copy.Of(tileContentParent)!;
        tileContentGrid = copy.Of(tileContentGrid)!;
        directionSprite = copy.Of(directionSprite)!;
        straightTile = copy.Of(straightTile)!;
        arrowSprite = copy.Of(arrowSprite)!;
    }

    /// <summary>The tile becomes safe for good.</summary>
    public void SetSafeTile() => tileProperty = GameRules.TileStatus.Safe;

    /// <summary>Shows one decoration: 0 the star, 1 the turn arrow, 2 the straight arrow, 3 the start-tile arrow.</summary>
    public void SetExtraArtTile(int index, float rotation)
    {
        var art = index switch
        {
            0 => safeTileIndicator,
            1 => turnDirectionIndicator,
            2 => straightDirectionIndicator,
            3 => straightTile,
            _ => null,
        };
        if (art == null) return;
        art.SetActive(true);
        if (index != 0) art.LocalRotation = rotation;
    }

    /// <summary>Colours the tile's face.</summary>
    public void SetTileColor(Color color) => tileBackground.Color = color;

    /// <summary>Number of pieces standing on the tile.</summary>
    public int PieceCount => tileContentParent.ChildCount;
}
