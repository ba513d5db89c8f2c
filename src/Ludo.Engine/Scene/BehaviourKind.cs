/*
 * Decides by reflection, cached per type, which of the scene's frame lists a joining behaviour can
 * enter, so callbacks left at their base version cost a frame nothing.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Ludo.Engine;

/// <summary>Which per-frame callbacks a behaviour type overrides, found once per type.</summary>
internal readonly record struct BehaviourKind(bool Updates, bool LateUpdates, bool Timed)
{
    private static readonly ConcurrentDictionary<Type, BehaviourKind> Known = new();

    /// <summary>
    /// Reflection sees a property's getter as a method, here get_NextUpdateTime.
    /// </summary>
    public static BehaviourKind Of(Type type) => Known.GetOrAdd(type, t => new BehaviourKind(
        Overrides(t, nameof(Behaviour.Update)),
        Overrides(t, nameof(Behaviour.LateUpdate)),
        Overrides(t, "get_" + nameof(Behaviour.NextUpdateTime))));

    /// <summary>
    /// The base definition rules out a method that only hides Behaviour's with new; the declaring
    /// type rules out one inherited unchanged, while an override in an intermediate class counts.
    /// </summary>
    private static bool Overrides(Type type, string method) =>
        type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)
            ?.GetBaseDefinition().DeclaringType == typeof(Behaviour)
        && type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)!.DeclaringType != typeof(Behaviour);
}
