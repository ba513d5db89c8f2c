using System.Collections;
using System.Numerics;
using Ludo.Engine;

namespace Ludo.Game.Core;

/// <summary>
/// The rules text: opens at the top every time its screen is shown, stacks its sections by the
/// lines their text really takes, and scrolls like any list: drag, wheel or the bar beside it,
/// held at both ends, with a soft edge where more text waits.
/// </summary>
public class GameRulesHelper : Behaviour
{
    public ScrollView scrollView = null!;
    public Slider? scrollBar;

    /// <summary>Heading and body of every section, top to bottom.</summary>
    public List<(Label Heading, Label Body)> sections = new();

    /// <summary>The bar's track (a touch area beside the text) and its thumb.</summary>
    public TouchArea? barTrack;
    public SceneObject? barThumb;

    /// <summary>Soft edges shown while more text lies above or below.</summary>
    public SceneObject? topFade;
    public SceneObject? bottomFade;

    public const float HeadingStep = 58;
    public const float BodyLine = 42;
    public const float SectionGap = 36;
    public const float Margin = 20;

    // About 52 characters fit a body line; the host's layout replaces the guess once drawn.
    private const int CharactersPerLine = 52;
    private const float MinThumb = 80;

    private int[] _laidOutLines = [];

    protected override void OnEnable() => StartRoutine(ResetScroll());

    protected override void Start()
    {
        if (barTrack == null) return;
        barTrack.Pressed += ScrollToBarPoint;
        barTrack.Dragged += ScrollToBarPoint;
    }

    private IEnumerator ResetScroll()
    {
        yield return Wait.EndOfFrame;
        if (scrollBar != null) scrollBar.Value = 0;
        scrollView.Offset = 0;
    }

    protected override void Update()
    {
        if (LinesChanged()) Stack();
        ShowPosition();
    }

    private bool LinesChanged()
    {
        if (_laidOutLines.Length != sections.Count) return true;
        for (var i = 0; i < sections.Count; i++)
            if (_laidOutLines[i] != sections[i].Body.LineCount) return true;
        return false;
    }

    /// <summary>Places the sections one below the other and sets the height the view scrolls over.</summary>
    public void Stack()
    {
        _laidOutLines = sections.Select(s => s.Body.LineCount).ToArray();
        var top = scrollView.ViewHeight / 2 - Margin;
        var y = top;
        foreach (var (heading, body) in sections)
        {
            heading.Owner.LocalPosition = new Vector3(0, y - 24, 0);
            y -= HeadingStep;
            var lines = body.LineCount > 0 ? body.LineCount : Math.Max(1, (int)Math.Ceiling(body.Text.Length / (double)CharactersPerLine));
            body.Size = new Vector2(body.Size.X, lines * BodyLine);
            body.Owner.LocalPosition = new Vector3(0, y - lines * BodyLine / 2, 0);
            y -= lines * BodyLine + SectionGap;
        }
        // The text runs from the first heading to the last body (the loop's last gap is not text),
        // with a margin above and below.
        scrollView.ContentHeight = top - y - SectionGap + 2 * Margin;
        // A shorter text than before brings the view back within its end.
        scrollView.Offset = scrollView.Offset;
    }

    private void ShowPosition()
    {
        var max = scrollView.MaxOffset;
        var at = max > 0 ? scrollView.Offset / max : 0;
        topFade?.SetActive(scrollView.Offset > 0.5f);
        bottomFade?.SetActive(scrollView.Offset < max - 0.5f);
        if (barThumb == null || barTrack == null) return;
        barTrack.Owner.SetActive(max > 0);
        var track = barTrack.Size.Y;
        var thumb = Math.Clamp(track * scrollView.ViewHeight / Math.Max(scrollView.ContentHeight, 1), MinThumb, track);
        barThumb.LocalScale = new Vector3(1, thumb / track, 1);
        barThumb.LocalPosition = new Vector3(0, (track - thumb) * (0.5f - at), 0);
    }

    // A touch on the bar puts the view where the touch is along it, top to bottom.
    private void ScrollToBarPoint(Vector2 point)
    {
        var local = barTrack!.Owner.InverseTransformPoint(new Vector3(point, 0));
        var fraction = Math.Clamp(0.5f - local.Y / barTrack.Size.Y, 0, 1);
        scrollView.Offset = fraction * scrollView.MaxOffset;
    }
}
