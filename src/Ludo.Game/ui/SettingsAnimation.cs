using Ludo.Engine;
using Ludo.Game.Match;

namespace Ludo.Game.UI;

/// <summary>The settings panel's fly-in and fade-out.</summary>
public class SettingsAnimation : Behaviour
{
    public GameManager _gameManager = null!;
    public ScreenManager _screenManager = null!;
    public SceneObject panel = null!;

    public void CallSettingsAnimation() => panel.SetActive(true);

    public void CloseSettingsAnimation()
    {
        _screenManager.settingsScreen.SetActive(false);
        _screenManager.ToggleTitleAnimation(true);
    }
}
