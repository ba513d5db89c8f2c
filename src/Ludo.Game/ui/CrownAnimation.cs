using System.Numerics;
using Ludo.Engine;

namespace Ludo.Game.UI;

/// <summary>
/// The crown of the won screen: a frame clip plays, the crown and its glow come in while the clip
/// is between frames 17 and 20, and a sparkle burst starts when the clip reaches frame 32.
/// </summary>
public class CrownAnimation : Behaviour
{
    public SceneObject crownObject = null!;
    public FrameClip clip = null!;
    public Sprite? crown;
    public FrameClip starAnimation = null!;
    public SceneObject glow = null!;
    public bool turnOn;
    public bool playOnce;
    public Vector3 vectOne = new(0.5f, 0.5f, 1);
    public float animTimer = 0.5f;

    private bool _playing;

    protected override void Awake()
    {
        crownObject.SetActive(false);
        starAnimation.Owner.SetActive(false);
        crown = crownObject.GetComponentInChildren<Sprite>();
    }

    public void PlayCrownAnimation()
    {
        _playing = true;
        clip.Play(1);
    }

    // The clip's frames are what the crown waits on; wake the event-jumping host with them.
    public override double NextUpdateTime => _playing && !playOnce ? clip.NextUpdateTime : double.PositiveInfinity;

    protected override void Update()
    {
        if (!_playing) return;
        var frame = clip.CurrentFrame;
        // From the window's frames onwards, not only inside it: a slow frame that skips past the
        // window or past frame 32 would otherwise leave the crown or the burst out for good.
        if (frame > 17 && !turnOn)
        {
            turnOn = true;
            crownObject.SetActive(true);
            // A short pop so the crown lands rather than appears.
            crownObject.LocalScale = new Vector3(1.35f, 1.35f, 1);
            Scene.Tweens.Scale(crownObject, Vector3.One, 0.2f);
            Scene.Tweens.Scale(glow, vectOne, animTimer);
        }
        if (frame >= 32 && !playOnce)
        {
            playOnce = true;
            starAnimation.Owner.SetActive(true);
            starAnimation.Play(1);
        }
    }
}
