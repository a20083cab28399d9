/*
 * Works out by reflection which frame handlers a behaviour type overrides, and keeps the
 * behaviours that the scene visits for each. Scene.Register asks HandlerSet.Of for the flags and
 * adds the behaviour to the matching BehaviourLists, which FlushDestroyed later prunes.
 */
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Kestrune.Platform;

[Flags]
internal enum Handlers
{
    None = 0,
    Frame = 1,
    AfterFrame = 2,
    PhysicsStep = 4,
    FirstFrame = 8,
}

/// <summary>Which frame handlers a behaviour type overrides, so the frame only visits behaviours that do work.</summary>
internal static class HandlerSet
{
    private static readonly Dictionary<Type, Handlers> Cache = [];

    public static Handlers Of(Type type)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(type, out var known))
                return known;
            var handlers = Handlers.None;
            if (Overrides(type, nameof(Behaviour.OnFrame)))
                handlers |= Handlers.Frame;
            if (Overrides(type, nameof(Behaviour.OnAfterFrame)))
                handlers |= Handlers.AfterFrame;
            if (Overrides(type, nameof(Behaviour.OnPhysicsStep)))
                handlers |= Handlers.PhysicsStep;
            // The scene queues a behaviour for its first frame whatever this bit says, because
            // that pass also sets Started.
            if (Overrides(type, nameof(Behaviour.OnFirstFrame)))
                handlers |= Handlers.FirstFrame;
            Cache[type] = handlers;
            return handlers;
        }
    }

    /// <summary>
    /// DeclaringType names the most derived class that declares the method, so an override
    /// inherited from an intermediate class counts too.
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = TrimReasons.GameTypes)]
    private static bool Overrides(Type type, string name) =>
        type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes)?.DeclaringType != typeof(Behaviour);
}

/// <summary>Behaviours that take one handler, visited in registration order; removals are compacted at the end of a frame.</summary>
internal sealed class BehaviourList
{
    /// <summary>
    /// A behaviour added by a running handler lands past the count the scene took beforehand, so it
    /// waits for a later pass.
    /// </summary>
    private readonly List<Behaviour> _items = [];

    public int Count => _items.Count;

    public Behaviour this[int index] => _items[index];

    public void Add(Behaviour behaviour) => _items.Add(behaviour);

    public void RemoveDestroyed() => _items.RemoveAll(static b => b.GameObject.IsDestroyed);

    public void RemoveStarted() => _items.RemoveAll(static b => b.Started || b.GameObject.IsDestroyed);

    public void Clear() => _items.Clear();
}
