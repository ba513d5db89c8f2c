using System.Collections;
using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Match;

namespace Ludo.Game.UI;

/// <summary>
/// The settings menu's motion: its buttons fly in from below one after another, last child
/// first, and the whole menu fades out when it is closed. <c>GameManager.isTransistioning</c> is
/// held for the whole fly-in and fade-out, so screen animations and the back key wait for it.
/// </summary>
public class SettingsAnimation : Behaviour
{
    public GameManager _gameManager = null!;
    public ScreenManager _screenManager = null!;

    /// <summary>The menu object whose children fly in; the behaviour's own object when not set.</summary>
    public SceneObject? panel;

    public SceneObject[] buttonObjects = [];
    public Vector3[] buttonPositions = [];
    public float animTimer = 0.22f;
    public float timeGap = 0.05f;
    public int childCount;
    public Vector3 vectBottom = new(0, -2500, 0);

    /// <summary>The menu's backdrop sprite; when none is set the menu's panel fades instead.</summary>
    public Sprite? sprite;

    private Panel? _fadePanel;
    private bool _recorded;
    // True while one of this behaviour's routines owns the shared transition flag.
    private bool _holdsTransition;
    private WaitForSeconds? _poll;
    private WaitForSeconds? _gap;
    private WaitForSeconds? _fadeStep;

    protected override void Awake() => Record();

    /// <summary>Called when settings open: everything back to its start, then the fly-in.</summary>
    public void CallSettingsAnimation()
    {
        Record();
        StopRoutine(nameof(CloseAnimation));
        ResetObjects();
        TriggerAnimation();
    }

    /// <summary>The fly-in from where the buttons are now.</summary>
    public void TriggerAnimation() => StartRoutine(nameof(OpenAnimation), OpenAnimation());

    /// <summary>Every button below the screen and hidden; the backdrop fully opaque.</summary>
    public void ResetObjects()
    {
        Record();
        foreach (var button in buttonObjects)
        {
            Scene.Tweens.Cancel(button);
            button.LocalPosition = vectBottom;
            button.SetActive(false);
        }
        SetBackdropAlpha(1f);
    }

    /// <summary>Called when settings are left: the menu fades out.</summary>
    public void CloseSettingsAnimation()
    {
        Log.Info("Settings closing.");
        StopRoutine(nameof(OpenAnimation));
        _gameManager.isTransistioning = true;
        _holdsTransition = true;
        StartRoutine(nameof(CloseAnimation), CloseAnimation());
    }

    /// <summary>Flies one button back below the screen and hides it.</summary>
    public void IndiPiecesAnim(int index, int finalIndex) => StartRoutine(IndiPieceRoutine(index));

    private IEnumerator OpenAnimation()
    {
        _poll ??= new WaitForSeconds(0.1f);
        while (_gameManager.isTransistioning) yield return _poll;
        _gameManager.isTransistioning = true;
        _holdsTransition = true;
        _gap ??= new WaitForSeconds(timeGap);
        for (var i = childCount - 1; i >= 0; i--)
        {
            buttonObjects[i].SetActive(true);
            Scene.Tweens.MoveLocal(buttonObjects[i], buttonPositions[i], animTimer);
            yield return _gap;
        }
        _gameManager.isTransistioning = false;
        _holdsTransition = false;
    }

    private IEnumerator CloseAnimation()
    {
        _fadeStep ??= new WaitForSeconds(0.01f);
        while (BackdropAlpha() > 0)
        {
            SetBackdropAlpha(BackdropAlpha() - 0.2f);
            yield return _fadeStep;
        }
        _gameManager.isTransistioning = false;
        _holdsTransition = false;
        // A menu left up at alpha 0 would still take every touch meant for the screen below.
        Owner.SetActive(false);
        _screenManager.ToggleTitleAnimation(true);
    }

    private IEnumerator IndiPieceRoutine(int index)
    {
        if (index < 0 || index >= childCount) yield break;
        Scene.Tweens.MoveLocal(buttonObjects[index], vectBottom, animTimer);
        yield return new WaitForSeconds(animTimer);
        buttonObjects[index].SetActive(false);
    }

    // Hiding the menu stops its routines; the flag they hold must not stay set, or every later
    // screen animation and the back key would wait for it forever.
    // A fly-in cut short leaves the buttons where they were; the menu comes back whole.
    protected override void OnDisable()
    {
        if (!_holdsTransition) return;
        _holdsTransition = false;
        _gameManager.isTransistioning = false;
        for (var i = 0; i < childCount; i++)
        {
            Scene.Tweens.Cancel(buttonObjects[i]);
            buttonObjects[i].LocalPosition = buttonPositions[i];
            buttonObjects[i].SetActive(true);
        }
        SetBackdropAlpha(1f);
    }

    private void Record()
    {
        if (_recorded) return;
        _recorded = true;
        var menu = panel ?? Owner;
        _fadePanel = Owner.GetComponent<Panel>();
        sprite ??= Owner.GetComponent<Sprite>();
        // Plain backdrop pieces (only pictures, nothing to read or press) stay put; the rest flies.
        buttonObjects = menu.Children.Where(IsContent).ToArray();
        buttonPositions = buttonObjects.Select(b => b.LocalPosition).ToArray();
        childCount = buttonObjects.Length;
    }

    private static bool IsContent(SceneObject child) =>
        child.SelfAndDescendants().Any(o => o.GetComponent<Label>() != null || o.GetComponent<Button>() != null);

    private float BackdropAlpha() => sprite?.Alpha ?? _fadePanel?.Alpha ?? 0f;

    private void SetBackdropAlpha(float alpha)
    {
        if (sprite != null) sprite.Alpha = alpha;
        else if (_fadePanel != null) _fadePanel.Alpha = alpha;
    }
}
