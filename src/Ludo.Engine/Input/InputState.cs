using System.Numerics;
using System.Runtime.CompilerServices;

namespace Ludo.Engine;

/// <summary>
/// Touches, keys and typed text for the scene. The host reports events as they happen; they
/// are applied at the start of the next frame, and the per-frame flags last for that frame.
/// The back key is Escape.
/// </summary>
public sealed class InputState
{
    private enum EventKind { Down, Move, Up, Key, Text, Wheel }

    private readonly record struct InputEvent(EventKind Kind, Vector2 Point, Key Key, char Char, float Amount);

    // A touch that travels further than this is a drag, not a click.
    private const float ClickSlop = 30f;

    private readonly Scene _scene;
    private readonly List<InputEvent> _pending = new();
    private readonly HashSet<Key> _downThisFrame = new();
    private readonly List<Behaviour> _resumeOnKey = new();
    private readonly List<Behaviour> _resumeOnPointer = new();
    private TouchArea? _pressedArea;
    private ScrollView? _dragScroll;
    private Vector2 _pressPoint;
    private Vector2 _lastPoint;
    private bool _dragging;

    internal InputState(Scene scene) => _scene = scene;

    /// <summary>Where the pointer is, in canvas units (origin at the centre, y up).</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>True once the host has reported the pointer (a move or a touch); until then it is nowhere,
    /// not at <see cref="PointerPosition"/>'s origin.</summary>
    public bool HasPointer { get; private set; }

    /// <summary>The touch area a mouse pointer rests on (hover), found when the pointer moves or presses.</summary>
    public TouchArea? HoveredArea { get; private set; }

    /// <summary>True while a touch is held.</summary>
    public bool PointerHeld { get; private set; }

    /// <summary>True on the frame a touch started.</summary>
    public bool PointerPressedThisFrame { get; private set; }

    /// <summary>True on the frame a touch ended.</summary>
    public bool PointerReleasedThisFrame { get; private set; }

    /// <summary>True on the frame the back key was pressed.</summary>
    public bool BackPressed => GetKeyDown(Key.Escape);

    /// <summary>The text field typed characters go to, if any.</summary>
    public TextInput? FocusedInput { get; private set; }

    // Asked many times a frame by the key handlers, nearly always with no key down.
    /// <summary>True on the frame the key went down.</summary>
    public bool GetKeyDown(Key key) => _downThisFrame.Count > 0 && _downThisFrame.Contains(key);

    /// <summary>True on a frame on which any key went down.</summary>
    public bool AnyKeyDown => _downThisFrame.Count > 0;

    /// <summary>A touch starts at a canvas point.</summary>
    public void PointerDown(Vector2 point) => _pending.Add(new InputEvent(EventKind.Down, point, default, default, 0));

    /// <summary>The pointer moves.</summary>
    public void PointerMove(Vector2 point) => _pending.Add(new InputEvent(EventKind.Move, point, default, default, 0));

    /// <summary>A touch ends at a canvas point.</summary>
    public void PointerUp(Vector2 point) => _pending.Add(new InputEvent(EventKind.Up, point, default, default, 0));

    /// <summary>A key goes down.</summary>
    public void KeyDown(Key key) => _pending.Add(new InputEvent(EventKind.Key, default, key, default, 0));

    /// <summary>A character is typed.</summary>
    public void TextEntered(char c) => _pending.Add(new InputEvent(EventKind.Text, default, default, c, 0));

    /// <summary>The wheel turns at the pointer (positive: towards the top of the content).</summary>
    public void Wheel(float amount) => _pending.Add(new InputEvent(EventKind.Wheel, default, default, default, amount));

    /// <summary>A tap (press and release) at a canvas point, as a test or script would make.</summary>
    public void Tap(Vector2 point)
    {
        PointerDown(point);
        PointerUp(point);
    }

    /// <summary>Moves typing to a field, or nowhere.</summary>
    public void Focus(TextInput? input)
    {
        if (FocusedInput == input) return;
        var old = FocusedInput;
        FocusedInput = input;
        old?.Refresh();
        input?.Refresh();
    }

    /// <summary>True while reported events wait for the next frame.</summary>
    internal bool HasPending => _pending.Count > 0;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void BeginFrame()
    {
        // The usual frame: no event waits, no flag of the last frame to clear, no field that may have gone.
        if (_pending.Count == 0 && FocusedInput == null && _downThisFrame.Count == 0 && !PointerPressedThisFrame && !PointerReleasedThisFrame)
            return;
        ClearAndApply();
    }

    private void ClearAndApply()
    {
        _downThisFrame.Clear();
        PointerPressedThisFrame = false;
        PointerReleasedThisFrame = false;
        if (FocusedInput is { IsActiveAndEnabled: false }) Focus(null);
        if (_pending.Count == 0) return;
        var events = _pending.ToArray();
        _pending.Clear();
        foreach (var e in events)
        {
            // A failing handler (game code) must not end the frame or drop the other events.
            try
            {
                Apply(e);
            }
            catch (Exception ex)
            {
                Log.Error($"Input handler failed on {e.Kind}: {ex}");
            }
        }
    }

    internal void ResumeOnKey(Behaviour b)
    {
        if (!_resumeOnKey.Contains(b)) _resumeOnKey.Add(b);
    }

    internal void ResumeOnPointer(Behaviour b)
    {
        if (!_resumeOnPointer.Contains(b)) _resumeOnPointer.Add(b);
    }

    // Before the frame's updates: a behaviour that paused until a key, or until the pointer is reported,
    // is called in this frame.
    private static void ResumeReaders(List<Behaviour> waiting)
    {
        if (waiting.Count == 0) return;
        var readers = waiting.ToArray();
        waiting.Clear();
        foreach (var b in readers) b.ResumeFromInput();
    }

    private void PointerReported()
    {
        if (HasPointer) return;
        HasPointer = true;
        ResumeReaders(_resumeOnPointer);
    }

    internal void Reset()
    {
        _pending.Clear();
        _resumeOnKey.Clear();
        _resumeOnPointer.Clear();
        _pressedArea = null;
        _dragScroll = null;
        FocusedInput = null;
        HoveredArea = null;
        PointerHeld = false;
    }

    private void Apply(InputEvent e)
    {
        switch (e.Kind)
        {
            case EventKind.Down:
                PointerReported();
                PointerPosition = _pressPoint = _lastPoint = e.Point;
                PointerHeld = true;
                PointerPressedThisFrame = true;
                _dragging = false;
                _pressedArea = _scene.HitTest(e.Point);
                _dragScroll = _scene.ScrollViewAt(e.Point);
                if (_pressedArea != null)
                {
                    _pressedArea.IsPressed = true;
                    _pressedArea.RaisePressed(e.Point);
                    _pressedArea.Owner.GetComponent<Slider>()?.SetFromPoint(e.Point);
                }
                var input = _pressedArea?.Owner.GetComponent<TextInput>();
                Focus(input);
                break;
            case EventKind.Move:
                PointerReported();
                PointerPosition = e.Point;
                HoveredArea = _scene.HitTest(e.Point);
                if (!PointerHeld) break;
                if (Vector2.Distance(e.Point, _pressPoint) > ClickSlop) _dragging = true;
                if (_pressedArea != null)
                {
                    _pressedArea.RaiseDragged(e.Point);
                    _pressedArea.Owner.GetComponent<Slider>()?.SetFromPoint(e.Point);
                }
                if (_dragging && _dragScroll != null && _pressedArea?.Owner.GetComponent<Slider>() == null)
                    _dragScroll.ScrollBy(e.Point.Y - _lastPoint.Y);
                _lastPoint = e.Point;
                break;
            case EventKind.Up:
                PointerReported();
                PointerPosition = e.Point;
                PointerHeld = false;
                PointerReleasedThisFrame = true;
                var area = _pressedArea;
                _pressedArea = null;
                _dragScroll = null;
                if (area == null) break;
                area.IsPressed = false;
                area.RaiseReleased(e.Point);
                var isClick = !_dragging || area.Owner.GetComponent<Slider>() != null;
                if (isClick && area.IsActiveAndEnabled && area.Contains(e.Point) && _scene.HitTest(e.Point) == area)
                    area.RaiseClicked();
                break;
            case EventKind.Key:
                _downThisFrame.Add(e.Key);
                ResumeReaders(_resumeOnKey);
                if (FocusedInput != null && e.Key is Key.Enter or Key.Backspace)
                    FocusedInput.Type(e.Key == Key.Enter ? '\r' : '\b');
                break;
            case EventKind.Text:
                if (FocusedInput != null && !char.IsControl(e.Char)) FocusedInput.Type(e.Char);
                break;
            case EventKind.Wheel:
                _scene.ScrollViewAt(PointerPosition)?.ScrollBy(-e.Amount);
                break;
        }
    }
}
