using System.Diagnostics.CodeAnalysis;

namespace Lifebubble.Platform;

/// <summary>Base of everything that lives in a scene: game objects and their components.</summary>
public abstract class EngineObject
{
    public string name = "";

    // Set once the object is really gone (end of frame, scene unload, or an immediate destroy).
    internal bool isDestroyed;
    // Set by Destroy(); the object keeps existing until the end of the frame.
    internal bool destroyQueued;

    /// <summary>False for null and for destroyed objects. C# references outlive destruction, so every cache that
    /// can hold an object from an earlier scene must go through this.</summary>
    public static bool Exists([NotNullWhen(true)] EngineObject? obj) => obj is not null && !obj.isDestroyed;

    /// <summary>Destroys an object (with its children) or a component at the end of the frame.</summary>
    public static void Destroy(EngineObject? obj)
    {
        if (!Exists(obj) || obj.destroyQueued) return;
        obj.destroyQueued = true;
        Engine.Current.QueueDestroy(obj);
    }

    /// <summary>Destroys at once; meant for throw-away copies such as measuring clones.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (!Exists(obj)) return;
        obj.destroyQueued = true;
        Engine.Current.DestroyNow(obj);
    }

    /// <summary>Clones a template (or any object) and returns the matching part of the clone.</summary>
    public static T Instantiate<T>(T original) where T : EngineObject
        => Templates.Instantiate(original, null, null, null, false);

    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays = false) where T : EngineObject
        => Templates.Instantiate(original, parent, null, null, worldPositionStays);

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent = null) where T : EngineObject
        => Templates.Instantiate(original, parent, position, rotation, false);

    public override string ToString() => $"{name} ({GetType().Name})";
}

public static class EngineObjectExtensions
{
    /// <summary>Same as <see cref="EngineObject.Exists"/>, readable at call sites.</summary>
    public static bool Exists([NotNullWhen(true)] this EngineObject? obj) => EngineObject.Exists(obj);
}
