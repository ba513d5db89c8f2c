/*
 * Plays the entrance of a reward dialog as a timed sequence. Awake puts the panel and its parts in
 * their starting pose and starts Animate, which launches tweens and waits between them. Partway
 * through, Animate starts CountUp as a second routine, so the amount climbs while the last parts
 * still appear.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Match;

namespace Ludo.Game.UI;

/// <summary>
/// The entrance of the daily bonus and video reward dialogs: the panel drops in, its parts pop in
/// one after another and the coin amount counts up. Runs once, when the dialog first shows.
/// </summary>
public class RewardAnimation : Behaviour
{
    public GameManager _gameManager = null!;
    public Player.StatsManager _stats = null!;
    public SceneObject dialogBox = null!;
    public SceneObject dialogBoxTrans = null!;
    public Label rewardLabel = null!;
    public SceneObject glowGroup = null!;
    public SceneObject getItButton = null!;
    public SceneObject goldIcon = null!;
    public SceneObject coinsTextObject = null!;
    public SceneObject? backButton;
    public bool isDailyReward;
    public float animTimer = 0.2f;
    /// <summary>
    /// Awake overwrites this with animTimer, so both waits last the same, 0.2 s by default.
    /// </summary>
    public float animTimerHalf;
    public Vector3 vectorZero = Vector3.Zero;
    public Vector3 vectorTop = new(0, 1500, 0);
    public Vector3 vectorInter = new(0, -30, 0);
    public Vector3 vectorOne = Vector3.One;
    public Vector3 vectorMidScale = new(1.2f, 1.2f, 1.2f);
    public Vector3 vector06 = new(0.6f, 0.6f, 1);

    private WaitForSeconds? _countStep;

    protected override void Awake()
    {
        animTimerHalf = animTimer;
        // The starting pose must be set before Animate runs: the panel waits above its resting
        // place and the parts are active but scaled to zero, so each tween has something to grow
        // from.
        dialogBoxTrans.LocalPosition = vectorTop;
        foreach (var part in new[] { rewardLabel.Owner, glowGroup, getItButton, goldIcon, coinsTextObject })
            part.LocalScale = vectorZero;
        backButton?.SetActive(false);
        StartRoutine(nameof(Animate), Animate());
    }

    /// <summary>
    /// Tweens do not hold the routine up; the waits alone set the pace. At 0.2 s the glow starts at
    /// about 0.4 s, the icon at 0.6, the label at 1.0, the coin text at 1.2 and the button at 1.4.
    /// </summary>
    private IEnumerator Animate()
    {
        var full = new WaitForSeconds(animTimer);
        var half = new WaitForSeconds(animTimerHalf);
        var tweens = Scene.Tweens;
        tweens.MoveLocal(dialogBoxTrans, vectorInter, animTimer);
        yield return full;
        tweens.MoveLocal(dialogBoxTrans, vectorZero, animTimerHalf);
        yield return half;
        tweens.Scale(glowGroup, vectorOne, animTimer);
        yield return half;
        tweens.Scale(goldIcon, vectorMidScale, animTimerHalf);
        yield return half;
        tweens.Scale(goldIcon, vectorOne, animTimerHalf);
        yield return half;
        tweens.Scale(rewardLabel.Owner, vectorOne, animTimer);
        StartRoutine(nameof(CountUp), CountUp());
        yield return full;
        tweens.Scale(coinsTextObject, vectorOne, animTimer);
        yield return half;
        tweens.Scale(getItButton, vector06, animTimer);
        yield return half;
    }

    /// <summary>
    /// Counts in tens, one step per wait: a target of 100 takes ten steps, and a target of zero
    /// leaves the label untouched.
    /// </summary>
    private IEnumerator CountUp()
    {
        var target = isDailyReward ? _stats.dailyGift : _stats.videoReward;
        _countStep ??= new WaitForSeconds(0.01f);
        for (var count = 0; count < target;)
        {
            count += 10;
            rewardLabel.Text = count.ToString(CultureInfo.InvariantCulture);
            yield return _countStep;
        }
    }
}
