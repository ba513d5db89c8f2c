using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Ludo.Engine;

/// <summary>
/// One object of the scene: a name, a place in the tree, a local placement and components.
/// Positions are in design-canvas units with y up; rotation is in degrees, counter-clockwise.
/// Reparenting takes effect at once (the game reads child counts right after a move);
/// destruction detaches at once and finishes at the frame boundary.
/// </summary>
public sealed class SceneObject
{
    // Most objects (sprites, labels) never get a child: they share one empty list until they do.
    private static readonly List<SceneObject> NoChildren = new(0);
    private List<SceneObject> _children = NoChildren;
    // Most objects get one component: it is kept in a field, and an array holds them all from the second on.
    private Component _first = null!;
    private Component[]? _more;
    private int _componentCount;
    private bool _activeSelf;
    // Kept for the whole tree as flags and parents change: every behaviour's frame asks for it.
    private bool _activeInHierarchy;

    internal SceneObject(Scene scene, string name, bool active, int componentCapacity)
    {
        Scene = scene;
        Name = name;
        _activeSelf = _activeInHierarchy = active;
        if (componentCapacity > 1) _more = new Component[componentCapacity];
    }

    /// <summary>The scene the object lives in.</summary>
    public Scene Scene { get; }

    /// <summary>The object's name; the scene builder and tests find objects by it.</summary>
    public string Name { get; set; }

    /// <summary>The parent, or null for a root object.</summary>
    public SceneObject? Parent { get; private set; }

    /// <summary>Children in order.</summary>
    public IReadOnlyList<SceneObject> Children => _children;

    /// <summary>Number of children.</summary>
    public int ChildCount => _children.Count;

    /// <summary>Components in the order they were added, as they stand now.</summary>
    public ReadOnlySpan<Component> Components =>
        _more != null ? new(_more, 0, _componentCount) : MemoryMarshal.CreateReadOnlySpan(ref _first, _componentCount);

    // The engine's own walks index the list itself rather than through the read-only interface.
    internal List<SceneObject> ChildList => _children;

    /// <summary>Position relative to the parent.</summary>
    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            if (_movedLevels != null) KeepLevelsIfStillSo();
        }
    }

    private Vector3 _localPosition;

    /// <summary>Rotation relative to the parent, in degrees counter-clockwise.</summary>
    public float LocalRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = value;
            if (value != 0 && value != _turnedBy) KeepTurn(value);
            if (_movedLevels != null) KeepLevelsIfStillSo();
        }
    }

    private float _localRotation;

    /// <summary>Scale relative to the parent.</summary>
    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            if (_movedLevels != null) KeepLevelsIfStillSo();
            ScaleSet?.Invoke();
        }
    }

    private Vector3 _localScale = Vector3.One;

    /// <summary>Raised whenever <see cref="LocalScale"/> is set, even to the same value: for a behaviour that
    /// guards a size and would otherwise look at it every frame.</summary>
    public event Action? ScaleSet;

    /// <summary>True once destroyed; a destroyed object takes no further part.</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and every ancestor active.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy && !IsDestroyed;

    /// <summary>Switches the object on or off; behaviours below it are enabled or disabled
    /// and their routines stop when it goes off.</summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        var wasActive = ActiveInHierarchy;
        _activeSelf = active;
        RefreshActive();
        var isActive = ActiveInHierarchy;
        if (wasActive != isActive) Scene.NotifyActivation(this, isActive);
    }

    /// <summary>Moves the object under a new parent (null: root). With worldPositionStays the
    /// world placement is kept; otherwise the local placement is.</summary>
    public void SetParent(SceneObject? parent, bool worldPositionStays = false)
    {
        if (parent == Parent) return;
        if (parent != null && (parent == this || parent.IsDescendantOf(this)))
            throw new InvalidOperationException($"Cannot parent {Name} under its own descendant {parent.Name}.");
        var wasActive = ActiveInHierarchy;
        // The world placement is worked out only when it is to be kept: it walks every parent above.
        Vector3 world = default, worldScale = default;
        float worldRotation = 0;
        if (worldPositionStays)
        {
            world = Position;
            worldRotation = WorldRotation;
            worldScale = WorldScale;
        }
        Detach();
        if (parent == null) Scene.AddRoot(this);
        else JoinChildren(parent);
        if (worldPositionStays)
        {
            Position = world;
            var parentRotation = Parent?.WorldRotation ?? 0;
            LocalRotation = worldRotation - parentRotation;
            var parentScale = Parent?.WorldScale ?? Vector3.One;
            LocalScale = new Vector3(Div(worldScale.X, parentScale.X), Div(worldScale.Y, parentScale.Y), Div(worldScale.Z, parentScale.Z));
        }
        RefreshActive();
        var isActive = ActiveInHierarchy;
        if (wasActive != isActive) Scene.NotifyActivation(this, isActive);
    }

    // A scene builds thousands of objects: one just made has no place to leave, no behaviour to tell and no
    // routine to stop, so it only joins the parent and takes on its active state.
    internal void AttachNew(SceneObject parent)
    {
        JoinChildren(parent);
        RefreshActive();
    }

    private void JoinChildren(SceneObject parent)
    {
        Parent = parent;
        if (ReferenceEquals(parent._children, NoChildren)) parent._children = new List<SceneObject>(4);
        parent._children.Add(this);
    }

    /// <summary>Makes room for a number of children at once (a template copy knows how many it will add).</summary>
    internal void ReserveChildren(int count)
    {
        if (count > 0 && ReferenceEquals(_children, NoChildren)) _children = new List<SceneObject>(count);
    }

    /// <summary>Index among the parent's children (or the roots).</summary>
    public int SiblingIndex => Parent?._children.IndexOf(this) ?? Scene.RootIndex(this);

    /// <summary>Moves the object to the given place among its siblings.</summary>
    public void SetSiblingIndex(int index)
    {
        if (Parent == null)
        {
            // Root order is draw and touch order too.
            Scene.MoveRoot(this, index);
            return;
        }
        Parent._children.Remove(this);
        Parent._children.Insert(Math.Clamp(index, 0, Parent._children.Count), this);
    }

    /// <summary>Child at an index.</summary>
    public SceneObject GetChild(int index) => _children[index];

    /// <summary>First direct child with the name, or null.</summary>
    public SceneObject? FindChild(string name) => _children.FirstOrDefault(c => c.Name == name);

    /// <summary>First object with the name below this one, depth first, or null.</summary>
    public SceneObject? FindDescendant(string name)
    {
        foreach (var child in _children)
        {
            if (child.Name == name) return child;
            var found = child.FindDescendant(name);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>This object and every object below it, depth first.</summary>
    public IEnumerable<SceneObject> SelfAndDescendants()
    {
        // One walk with a stack of the levels under way, rather than an iterator per object that hands every
        // object up through all the levels above it. Each level's children are taken as the walk enters it.
        yield return this;
        if (_children.Count == 0) yield break;
        var levels = new Stack<(SceneObject[] Children, int Next)>();
        levels.Push((_children.ToArray(), 0));
        while (levels.Count > 0)
        {
            var (children, next) = levels.Pop();
            if (next >= children.Length) continue;
            levels.Push((children, next + 1));
            var child = children[next];
            yield return child;
            if (child._children.Count > 0) levels.Push((child._children.ToArray(), 0));
        }
    }

    /// <summary>True when this object lies below the other.</summary>
    public bool IsDescendantOf(SceneObject other)
    {
        for (var p = Parent; p != null; p = p.Parent)
            if (p == other) return true;
        return false;
    }

    /// <summary>Adds a component; a behaviour starts on the next frame.</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        if (component.Owner != null) throw new InvalidOperationException("Component already belongs to an object.");
        component.Owner = this;
        if (_more == null && _componentCount == 0) _first = component;
        else
        {
            // Buttons carry three (face, touch area, button): room for four at once.
            if (_more == null) _more = [_first, null!, null!, null!];
            else if (_componentCount == _more.Length) Array.Resize(ref _more, 2 * _componentCount);
            _more[_componentCount] = component;
        }
        _componentCount++;
        component.Joined();
        return component;
    }

    /// <summary>Adds a new component of a type with a parameterless constructor.</summary>
    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>First component of the type, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in Components)
            if (c is T t) return t;
        return null;
    }

    /// <summary>First component of the type on this object or below it.</summary>
    public T? GetComponentInChildren<T>() where T : class
    {
        foreach (var o in SelfAndDescendants())
        {
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>First component of the type on this object or above it.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o.Parent)
        {
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    // The world placement walks only the levels that move a point (MovedLevels). An unmoved level adds
    // a rotation of 0 to a sum that is never -0 below it and multiplies a scale by 1: both give back
    // every number as it was, so leaving it out changes nothing.
    /// <summary>World rotation in degrees.</summary>
    public float WorldRotation
    {
        get
        {
            var levels = MovedLevels();
            var rotation = 0f;
            for (var i = 0; i < levels.Length; i++)
                if (levels[i] is { } o) rotation = o.LocalRotation + rotation;
            return rotation;
        }
    }

    /// <summary>World scale (the product of the scales above).</summary>
    public Vector3 WorldScale
    {
        get
        {
            var levels = MovedLevels();
            var scale = Vector3.One;
            var first = true;
            for (var i = 0; i < levels.Length; i++)
            {
                if (levels[i] is not { } o) continue;
                scale = first ? o._localScale : o._localScale * scale;
                first = false;
            }
            return scale;
        }
    }

    /// <summary>World position: the local position placed by every parent's rotation, scale and position.</summary>
    public Vector3 Position
    {
        get => Parent == null ? LocalPosition : Parent.TransformPoint(LocalPosition);
        set => LocalPosition = Parent == null ? value : Parent.InverseTransformPoint(value);
    }

    // One level at a time (scale, then rotate, then move, then the parent's turn), so that a
    // stretched parent scales along its own axes even under a rotated child.
    /// <summary>Turns a point in this object's local space into world space.</summary>
    public Vector3 TransformPoint(Vector3 local)
    {
        // From this level up. An unmoved level (at +0, turned by 0, scale 1) only adds +0 to every number,
        // which turns a -0 into +0: one such step stands for a run of them.
        var levels = MovedLevels();
        float x = local.X, y = local.Y, z = local.Z;
        for (var i = levels.Length - 1; i >= 0; i--)
        {
            if (levels[i] is { } o) o.ToParent(ref x, ref y, ref z);
            else
            {
                x += 0f;
                y += 0f;
                z += 0f;
            }
        }
        return new Vector3(x, y, z);
    }

    // Number by number rather than through vectors: the same sums, in fewer instructions.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void ToParent(ref float x, ref float y, ref float z)
    {
        float sx = x * _localScale.X, sy = y * _localScale.Y;
        if (_localRotation != 0) Turn(ref sx, ref sy, _sin, _cos);
        x = _localPosition.X + sx;
        y = _localPosition.Y + sy;
        z = _localPosition.Z + z * _localScale.Z;
    }

    /// <summary>Turns a world point into this object's local space.</summary>
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        // From the root down, one level at a time. Most holders sit unmoved at their parent's origin:
        // taking away +0, turning by 0 and dividing by 1 give back every number as it was (a zero's sign
        // included), so those levels are left out.
        var levels = MovedLevels();
        float x = world.X, y = world.Y, z = world.Z;
        for (var i = 0; i < levels.Length; i++)
            if (levels[i] is { } o) o.ToLocal(ref x, ref y, ref z);
        return new Vector3(x, y, z);
    }

    // The levels from the root down to this one: each object that is not unmoved, and a null for each run
    // of unmoved ones between them. Kept while that stays so: pieces are placed again and again under the
    // same holders, which never move. Only reparenting and an object becoming moved or unmoved change it.
    // An object keeps its list only while its parent keeps one, so that a change finds every list below it.
    private SceneObject?[]? _movedLevels;
    private bool _keptUnmoved;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private SceneObject?[] MovedLevels() => _movedLevels ?? FindMovedLevels();

    private SceneObject?[] FindMovedLevels()
    {
        var above = Parent?.MovedLevels() ?? [];
        _keptUnmoved = IsUnmoved;
        if (!_keptUnmoved) return _movedLevels = [.. above, this];
        // An unmoved object under a run of them shares its parent's list.
        return _movedLevels = above is [.., null] ? above : [.. above, null];
    }

    private void KeepLevelsIfStillSo()
    {
        if (IsUnmoved != _keptUnmoved) ForgetLevels();
    }

    private void ForgetLevels()
    {
        if (_movedLevels == null) return;
        _movedLevels = null;
        var children = _children;
        for (var i = 0; i < children.Count; i++) children[i].ForgetLevels();
    }

    private bool IsUnmoved => LocalRotation == 0 && IsPositiveZero(LocalPosition) && _localScale == Vector3.One;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void ToLocal(ref float x, ref float y, ref float z)
    {
        float dx = x - _localPosition.X, dy = y - _localPosition.Y;
        if (_localRotation != 0) Turn(ref dx, ref dy, _sinBack, _cosBack);
        x = Div(dx, _localScale.X);
        y = Div(dy, _localScale.Y);
        z = Div(z - _localPosition.Z, _localScale.Z);
    }

    /// <summary>Rotates a vector by degrees counter-clockwise.</summary>
    public static Vector2 Rotate(Vector2 v, float degrees)
    {
        if (degrees == 0) return v;
        var (sin, cos) = SinCosOf(degrees);
        float x = v.X, y = v.Y;
        Turn(ref x, ref y, sin, cos);
        return new Vector2(x, y);
    }

    private static (float Sin, float Cos) SinCosOf(float degrees) => MathF.SinCos(degrees * MathF.PI / 180f);

    // Every position read or written below a turned object turns a point by its angle and back: the sines
    // and cosines (the same numbers Rotate works out) are taken when the angle is set, so that the walks
    // call nothing and keep their numbers in registers.
    private float _turnedBy = float.NaN, _sin, _cos, _sinBack, _cosBack;

    private void KeepTurn(float degrees)
    {
        _turnedBy = degrees;
        (_sin, _cos) = SinCosOf(degrees);
        (_sinBack, _cosBack) = SinCosOf(-degrees);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Turn(ref float x, ref float y, float sin, float cos)
    {
        var tx = x * cos - y * sin;
        y = x * sin + y * cos;
        x = tx;
    }

    /// <summary>Destroys the object and everything below it: detached at once, torn down at the frame boundary.</summary>
    public void Destroy() => Scene.Destroy(this);

    // Children follow only when this object's own answer changed.
    private void RefreshActive()
    {
        var active = _activeSelf && (Parent?._activeInHierarchy ?? true);
        if (active == _activeInHierarchy) return;
        _activeInHierarchy = active;
        foreach (var child in _children) child.RefreshActive();
    }

    // The whole subtree; nothing runs meanwhile, so the lists are walked as they are.
    internal void MarkDestroyed()
    {
        IsDestroyed = true;
        foreach (var child in _children) child.MarkDestroyed();
    }

    internal void Detach()
    {
        ForgetLevels();
        if (Parent != null)
        {
            // By reference: the list's own search asks every sibling's Equals through a virtual call.
            var siblings = Parent._children;
            for (var i = siblings.Count - 1; i >= 0; i--)
                if (ReferenceEquals(siblings[i], this))
                {
                    siblings.RemoveAt(i);
                    break;
                }
            Parent = null;
        }
        else Scene.RemoveRoot(this);
    }

    private static bool IsPositiveZero(Vector3 v) =>
        (BitConverter.SingleToInt32Bits(v.X) | BitConverter.SingleToInt32Bits(v.Y) | BitConverter.SingleToInt32Bits(v.Z)) == 0;

    // Most objects have scale 1: a / 1 is a, and a division is slow.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Div(float a, float b) => b == 1 ? a : b == 0 ? 0 : a / b;

    public override string ToString() => Name;
}
