namespace Ludo.Engine;

/// <summary>
/// Something attached to a scene object: a widget (data the host draws) or a behaviour (code
/// the scene runs). A component belongs to one object for its whole life.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    /// <summary>The object the component is attached to.</summary>
    public SceneObject Owner { get; internal set; } = null!;

    /// <summary>Shorthand for the owner's scene.</summary>
    public Scene Scene => Owner.Scene;

    /// <summary>Whether the component takes part (drawn, touched, updated).</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            OnEnabledChanged(value);
        }
    }

    /// <summary>Enabled and the owner active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && Owner is { ActiveInHierarchy: true };

    /// <summary>Called once the component is attached: a widget has nothing to tell the scene (a call, rather than
    /// asking every component of a build whether it is a behaviour).</summary>
    internal virtual void Joined() { }

    /// <summary>Called when <see cref="Enabled"/> changes.</summary>
    private protected virtual void OnEnabledChanged(bool enabled) { }

    /// <summary>
    /// Called on each component of a template copy once the whole tree is copied: points its references into
    /// the template at the copy's own parts through <see cref="TemplateCopy.Of{T}"/>. Reflection finds the
    /// fields, unless a component copied for every match names them itself, every one that can refer into a
    /// template (a test holds each such list to the component's fields).
    /// </summary>
    protected internal virtual void RemapReferences(TemplateCopy copy) => copy.RemapFields(this);

    /// <summary>Copies the component for a template copy; the copy has no owner yet.</summary>
    public virtual Component Clone()
    {
        var copy = (Component)MemberwiseClone();
        copy.Owner = null!;
        return copy;
    }
}
