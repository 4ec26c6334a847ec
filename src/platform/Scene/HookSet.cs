/*
 * Tells which lifecycle hooks a component type overrides, as a set of flags. The set is found by
 * reflection on the first request for a type and then served from a cache keyed by type, so later
 * requests skip the method lookups.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Lifebubble.Platform;

/// <summary>Which lifecycle hooks a component type overrides, so the engine schedules only those.</summary>
[Flags]
internal enum HookSet
{
    None = 0,
    FirstFrame = 1,
    Frame = 2,
    AfterFrame = 4,
    PhysicsStep = 8,
    ApplicationEvents = 16,
    TriggerContacts = 32,

}

internal static class HookSets
{
    static readonly ConcurrentDictionary<Type, HookSet> cache = new();

    public static HookSet For(Type t) => cache.GetOrAdd(t, Compute);

    static HookSet Compute(Type t)
    {
        var set = HookSet.None;
        if (Overrides(t, "OnFirstFrame")) set |= HookSet.FirstFrame;
        if (Overrides(t, "OnFrame")) set |= HookSet.Frame;
        if (Overrides(t, "OnAfterFrame")) set |= HookSet.AfterFrame;
        if (Overrides(t, "OnPhysicsStep")) set |= HookSet.PhysicsStep;
        // Pause, focus and quit share one flag, so overriding any one of them sets it.
        if (Overrides(t, "OnApplicationPause") || Overrides(t, "OnApplicationFocus") || Overrides(t, "OnApplicationQuit"))
            set |= HookSet.ApplicationEvents;
        if (Overrides(t, "OnTriggerEnter") || Overrides(t, "OnTriggerStay") || Overrides(t, "OnTriggerExit"))
            set |= HookSet.TriggerContacts;
        return set;
    }

    static bool Overrides(Type t, string method)
    {
        // Climbs from the type towards Component, so a hook overridden in an intermediate base
        // class counts too. The base definition must belong to Component, which rules out an
        // unrelated method that merely has the same name.
        for (var k = t; k != null && k != typeof(Component); k = k.BaseType)
        {
            var m = k.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            if (m != null && m.GetBaseDefinition().DeclaringType == typeof(Component)) return true;
        }
        return false;
    }
}
