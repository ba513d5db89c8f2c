/*
 * Fills the in-match player panels from the match settings held by the GameManager.
 * DoProfileChanges acts only in single-player mode: it works out which panel index is the player's
 * and which go to computer players, then hands each to UpdateProfiles, which writes the name,
 * level and picture. The arrays used here are parallel, so one index means the same panel in each.
 * Mode, versus and team must be set on the GameManager before the call.
 */
using Ludo.Engine;
using Ludo.Game.Core;
using Ludo.Game.Match;

namespace Ludo.Game.UI;

/// <summary>The four in-match player panels, panel i at colour i's corner.</summary>
public class ProfileHandler : Behaviour
{
    /// <summary>
    /// Equals the (2 + 1) × 6 avatars the profile editor can page through, so the two have to
    /// change together.
    /// </summary>
    public const int AvatarCount = 18;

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

    /// <summary>
    /// Fills the panels for a match against the computer: the player's profile on the player's
    /// colour, computer players ("Player1", "Player2", ...) with random avatars elsewhere.
    /// </summary>
    public void DoProfileChanges()
    {
        var gm = _gameManager;
        if (gm.Mode != GameRules.Modes.Singleplayer) return;
        var random = Scene.NewRandom();
        if (gm.Versus == GameRules.Versus.Vs2)
        {
            // The two sides sit two indices apart and the other pair of panels is hidden. For Red,
            // panels 0 and 2 go, the player takes 1 and the computer 3.
            int player, computer;
            if (gm.PlayerTeam is GameRules.Team.Red or GameRules.Team.Yellow)
            {
                playerProfileObjects[0].SetActive(false);
                playerProfileObjects[2].SetActive(false);
                (player, computer) = gm.PlayerTeam == GameRules.Team.Red ? (1, 3) : (3, 1);
            }
            else
            {
                playerProfileObjects[1].SetActive(false);
                playerProfileObjects[3].SetActive(false);
                (player, computer) = gm.PlayerTeam == GameRules.Team.Blue ? (0, 2) : (2, 0);
            }
            UpdateProfiles(player, gm.LoginMode, gm.SocialID, gm.PhotoIDIndex, gm.Name, gm.Level);
            UpdateProfiles(computer, "Guest", "", random.Range(0, AvatarCount), "Player1", 1);
            return;
        }
        var mine = gm.PlayerTeam switch
        {
            GameRules.Team.Blue => 0,
            GameRules.Team.Red => 1,
            GameRules.Team.Green => 2,
            _ => 3,
        };
        // Counted apart from i so the names run without a gap: with the player at panel 2, panels
        // 0, 1 and 3 become Player1, Player2 and Player3.
        var computers = 0;
        for (var i = 0; i < 4; i++)
        {
            if (i == mine) UpdateProfiles(i, gm.LoginMode, gm.SocialID, gm.PhotoIDIndex, gm.Name, gm.Level);
            else UpdateProfiles(i, "Guest", "", random.Range(0, AvatarCount), "Player" + ++computers, 1);
        }
    }

    /// <summary>Fills one panel: name, level and picture (a guest's avatar, or the menu's picture for a social login).</summary>
    public void UpdateProfiles(int index, string Mode, string ID, int profileID, string Name, int level)
    {
        if (index is < 0 or > 3) return;
        playerNames[index].Text = Name;
        playerLevels[index].Text = "LEVEL: " + level;
        var screens = _gameManager._screenManager;
        // A mode other than these two leaves the panel's picture as it was.
        if (Mode == "Guest") playerDPs[index].SpriteName = screens.AvatarSprite(profileID);
        else if (Mode == "Facebook") playerDPs[index].SpriteName = screens.profilePicture.SpriteName;
        if (_gameManager.IsSingleplayer()) giftButtons[index].SetActive(false);
    }
}
