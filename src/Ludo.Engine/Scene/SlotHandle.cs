namespace Ludo.Engine;

/// <summary>
/// Something the engine reuses once it is over (a tween, a routine); it counts the uses. A base class
/// rather than an interface: the frame reads <see cref="IsDone"/> of every running slot, and through an
/// interface each read in the shared generic code would be a dispatched call.
/// </summary>
internal abstract class ReusedSlot
{
    /// <summary>Counts the uses this slot has served, so that a handle knows its own.</summary>
    public int Generation { get; protected set; }

    /// <summary>True once this use is over: the slot may serve the next one.</summary>
    public bool IsDone { get; protected set; }

    /// <summary>Lets go of what the use held, so a slot in the pool keeps nothing alive.</summary>
    public abstract void Release();
}

/// <summary>The running slots of a runner and its pool of free ones.</summary>
internal static class ReusedSlots
{
    public static void Recycle<T>(T slot, Stack<T> free) where T : ReusedSlot
    {
        slot.Release();
        free.Push(slot);
    }

    /// <summary>Takes the finished slots out of <paramref name="running"/> into the pool, in place and keeping the order.</summary>
    public static void SweepDone<T>(List<T> running, Stack<T> free) where T : ReusedSlot
    {
        var kept = 0;
        for (var i = 0; i < running.Count; i++)
        {
            var slot = running[i];
            if (slot.IsDone)
            {
                Recycle(slot, free);
                continue;
            }
            if (kept != i) running[kept] = slot;
            kept++;
        }
        if (kept < running.Count) running.RemoveRange(kept, running.Count - kept);
    }
}

/// <summary>
/// What a public handle keeps: the slot and the use it was given for, so that a handle that outlives
/// its use finds nothing rather than the slot's next use.
/// </summary>
internal readonly struct SlotHandle<T>(T slot) where T : ReusedSlot
{
    private readonly T? _slot = slot;
    private readonly int _generation = slot.Generation;

    /// <summary>The slot while it still serves this handle's use; null after, and for a default handle.</summary>
    public T? Own => _slot is { } s && s.Generation == _generation ? s : null;
}
