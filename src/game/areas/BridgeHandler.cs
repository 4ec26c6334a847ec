/// <summary>A bridge over water: once its construction is done its deck becomes walkable ground for the walkers
/// and the map's walkable surfaces are rebuilt, so paths start crossing it.</summary>
public sealed class BridgeHandler : Behaviour
{
    public Unlocker_Resource_BaseArea? unlocker;
    public NavMeshModifier? bridgeNavmeshModifier;
    public BridgeBuiltEvent? bridgeBuiltEvent;

    [NotCopied] Action<bool>? onStatus;
    [NotCopied] Action<IBuildable>? onDone;
    [NotCopied] Buildable? listened;

    Buildable? Site => unlocker.Exists() ? unlocker.data.buildable : null;

    protected override void OnFirstFrame()
    {
        if (!unlocker.Exists())
        {
            Log.Warning($"{name}: the bridge has no unlock spot; it never becomes walkable.");
            return;
        }
        // Built in an earlier run: the world's opening bake already took the deck in.
        if (unlocker.Data.IsUnlocked)
        {
            SetNavmeshModifier();
            return;
        }
        var site = Site;
        if (!site.Exists()) return;
        onStatus ??= OnBuildableStatus;
        onDone ??= OnBuildingDone;
        listened = site;
        site.BuildableStatusEvent.Add(onStatus);
        site.BuidingDoneEvent.Add(onDone);
    }

    static void OnBuildableStatus(bool buildable) { }

    void OnBuildingDone(IBuildable _)
    {
        StopListening();
        SetNavmeshModifier();
        if (MapNavmeshBaker.Instance.Exists()) MapNavmeshBaker.Instance.Bake();
        else Log.Warning($"{name}: no map baker to rebuild the walkable ground; the bridge is walkable only after the next bake.");
        bridgeBuiltEvent?.Raise();
    }

    /// <summary>The deck counts in every bake from now on, as plain walkable ground.</summary>
    public void SetNavmeshModifier()
    {
        if (!bridgeNavmeshModifier.Exists()) return;
        bridgeNavmeshModifier.ignoreFromBuild = false;
        bridgeNavmeshModifier.overrideArea = true;
        bridgeNavmeshModifier.area = NavMesh.WalkableArea;
    }

    void StopListening()
    {
        if (listened.Exists())
        {
            listened.BuildableStatusEvent.Remove(onStatus);
            listened.BuidingDoneEvent.Remove(onDone);
        }
        listened = null;
    }

    protected override void OnDestroyed() => StopListening();
}
