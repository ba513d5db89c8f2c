using Ludo.Engine;

namespace Ludo.Game.UI;

/// <summary>One item of the avatar grid: shows avatar <see cref="index"/> and picks it when touched.</summary>
public class PlayerDPTemplateHandler : Behaviour
{
    public ProfileSettingsHandler profileSettingsHandler = null!;
    public int index;
    public Sprite pictureSprite = null!;
    public SceneObject? templateObject;

    /// <summary>The ring drawn round the chosen avatar.</summary>
    public SceneObject? selectedMark;

    public void OnPhotoSelect() => profileSettingsHandler.OnPhotoSelected(index);

    public void ShowSelected(bool selected)
    {
        if (selectedMark != null && selectedMark.ActiveSelf != selected) selectedMark.SetActive(selected);
    }
}
