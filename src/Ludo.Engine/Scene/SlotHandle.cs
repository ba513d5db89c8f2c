namespace Ludo.Engine;

/// <summary>Something the engine reuses once it is over (a tween, a routine); it counts the uses.</summary>
internal interface IReusedSlot
{
    int Generation { get; }
}

/// <summary>
/// What a public handle keeps: the slot and the use it was given for, so that a handle that outlives
/// its use finds nothing rather than the slot's next use.
/// </summary>
internal readonly struct SlotHandle<T>(T slot) where T : class, IReusedSlot
{
    private readonly T? _slot = slot;
    private readonly int _generation = slot.Generation;

    /// <summary>The slot while it still serves this handle's use; null after, and for a default handle.</summary>
    public T? Own => _slot is { } s && s.Generation == _generation ? s : null;
}
