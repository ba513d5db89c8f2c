using Ludo.Engine;
using Ludo.Game.Match;

namespace Ludo.Game.UI;

/// <summary>The four in-match player panels, panel i at colour i's corner.</summary>
public class ProfileHandler : Behaviour
{
    public GameManager _gameManager = null!;
    public SceneObject[] playerProfileObjects = new SceneObject[4];
    public Label[] playerNames = new Label[4];
    public Label[] playerLevels = new Label[4];
    public Sprite[] playerDPs = new Sprite[4];
    public Button[] rollButtons = new Button[4];
    public Label[] rollValues = new Label[4];
    public SceneObject[] giftButtons = new SceneObject[4];
    public SceneObject[] diceObjects = new SceneObject[4];
    public FrameClip[] diceAnims = new FrameClip[4];
}
