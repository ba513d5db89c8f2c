using Ludo.Engine;

namespace Ludo.Game.Match;

// The player's profile as the match controller keeps it.
public partial class GameManager
{
    public string LoginMode = "";
    public string Name = "";
    public string SocialID = "";
    public int PhotoIDIndex;
    public bool isEditMode;

    /// <summary>The editor's picture and name caption, showing the current profile while editing.</summary>
    public Sprite? existingProfile;
    public Label? existingName;

    /// <summary>The settings panel is flying in or fading out.</summary>
    public bool isTransistioning;

    public void OnSuccessfulLogin() { }
}
