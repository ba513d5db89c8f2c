using System.Numerics;

namespace Ludo.Engine;

/// <summary>
/// A vertical scroll view: its content object moves up and down inside the view's clip box,
/// dragged by touch or moved by the mouse wheel. Its object needs a clipping <see cref="Panel"/>.
/// </summary>
public sealed class ScrollView : Component
{
    private float _offset;

    /// <summary>The object that moves; its children are the content.</summary>
    public SceneObject? Content { get; set; }

    /// <summary>Height of the content in canvas units.</summary>
    public float ContentHeight { get; set; }

    /// <summary>Height of the visible box.</summary>
    public float ViewHeight { get; set; }

    /// <summary>How far the content is scrolled, from 0 (top) to the content's overhang.</summary>
    public float Offset
    {
        get => _offset;
        set
        {
            _offset = Math.Clamp(value, 0, MaxOffset);
            if (Content != null) Content.LocalPosition = new Vector3(Content.LocalPosition.X, _offset, Content.LocalPosition.Z);
        }
    }

    /// <summary>The largest offset.</summary>
    public float MaxOffset => Math.Max(0, ContentHeight - ViewHeight);

    /// <summary>Scrolls by an amount (positive moves the content up, showing what is below).</summary>
    public void ScrollBy(float amount) => Offset = _offset + amount;
}
