/*
 * Uses reflection to find which callbacks a behaviour type overrides and caches the result per
 * type for the life of the process. Get is the way in; the constructor fills the flags through
 * Overrides, and they never change afterwards.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>Which per-frame and trigger callbacks a behaviour type overrides, so the loop and the trigger pass call only those.</summary>
internal sealed class BehaviourTypeInfo
{
    private static readonly ConcurrentDictionary<Type, BehaviourTypeInfo> Cache = new();

    private BehaviourTypeInfo(Type type)
    {
        HasFixedUpdate = Overrides(type, nameof(Behaviour.FixedUpdate));
        HasUpdate = Overrides(type, nameof(Behaviour.Update));
        HasLateUpdate = Overrides(type, nameof(Behaviour.LateUpdate));
        Type[] collider = [typeof(Physics.Collider)];
        HasTriggerCallbacks = Overrides(type, nameof(Behaviour.OnTriggerEnter), collider) || Overrides(type, nameof(Behaviour.OnTriggerExit), collider);
    }

    public bool HasFixedUpdate { get; }
    public bool HasUpdate { get; }
    public bool HasLateUpdate { get; }

    /// <summary>Whether the type overrides <see cref="Behaviour.OnTriggerEnter"/> or <see cref="Behaviour.OnTriggerExit"/>.</summary>
    public bool HasTriggerCallbacks { get; }

    /// <summary>
    /// Threads racing on a new type may each build an entry, but one is stored and returned to all.
    /// </summary>
    public static BehaviourTypeInfo Get(Type type) => Cache.GetOrAdd(type, static t => new BehaviourTypeInfo(t));

    private static bool Overrides(Type type, string name, Type[]? parameters = null)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, parameters ?? Type.EmptyTypes);
        // The base definition must be Behaviour's, so a method that hides Update with "new" does
        // not count; the declaring type must differ, so an inherited empty body does not either.
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour);
    }
}
