using System.Collections;
using Ludo.Engine;

namespace Ludo.Game.UI;

// The enter and leave animations of screens and dialogs; one runs at a time.
public partial class ScreenManager
{
    private WaitForSeconds? _scalePoll;
    private WaitForSeconds? _fadeStep;

    private WaitForSeconds ScalePoll => _scalePoll ??= new WaitForSeconds(0.1f);

    /// <summary>Grows a screen in from nothing, a little past full size and back.</summary>
    public void EnterScreen(SceneObject obj) => StartRoutine(EnterScreenAnimation(obj));

    /// <summary>Fades and shrinks a screen, then hides it.</summary>
    public void ExitScreen(SceneObject obj) => StartRoutine(ExitScreenAnimation(obj));

    public IEnumerator EnterScreenAnimation(SceneObject obj)
    {
        while (_gameManager.isTransistioning) yield return ScalePoll;
        while (isScaling) yield return ScalePoll;
        isScaling = true;
        obj.LocalScale = initVect;
        SetRootAlpha(obj, 1f);
        obj.SetActive(true);
        Scene.Tweens.Scale(obj, midVect, animTimer);
        yield return new WaitForSeconds(animTimer);
        Scene.Tweens.Scale(obj, finalVect, animTimer * 0.5f);
        yield return new WaitForSeconds(animTimer * 0.5f);
        isScaling = false;
    }

    public IEnumerator ExitScreenAnimation(SceneObject obj)
    {
        while (isScaling) yield return ScalePoll;
        isScaling = true;
        StartRoutine(TweenOutAlpha(obj));
        Scene.Tweens.Scale(obj, halfVect, animTimer * 2);
        yield return new WaitForSeconds(animTimer * 2);
        obj.SetActive(false);
        obj.LocalScale = finalVect;
        isScaling = false;
    }

    /// <summary>Lowers the root widget's alpha in steps of 0.2 every 0.01 s.</summary>
    public IEnumerator TweenOutAlpha(SceneObject obj)
    {
        _fadeStep ??= new WaitForSeconds(0.01f);
        while (RootAlpha(obj) > 0)
        {
            SetRootAlpha(obj, RootAlpha(obj) - 0.2f);
            yield return _fadeStep;
        }
    }

    // The root widget of a screen: its sprite if it has one, else its panel.
    private static float RootAlpha(SceneObject obj) =>
        obj.GetComponent<Sprite>()?.Alpha ?? obj.GetComponent<Panel>()?.Alpha ?? 0f;

    private static void SetRootAlpha(SceneObject obj, float alpha)
    {
        if (obj.GetComponent<Sprite>() is { } sprite) sprite.Alpha = alpha;
        else if (obj.GetComponent<Panel>() is { } panel) panel.Alpha = alpha;
    }
}
