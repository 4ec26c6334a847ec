namespace Lifebubble.Platform;

/// <summary>The build list, the active scene, the scene of objects kept across loads, and loading.</summary>
public sealed class SceneManager
{
    readonly Engine engine;
    readonly List<SceneDefinition> buildList = new();
    readonly Scene persistent = new("KeptAcrossLoads", -1);
    Scene active = new("Untitled", -1);
    /// <summary>
    /// Set only while a definition's Build runs; otherwise new objects go to the active scene.
    /// </summary>
    Scene? building;
    SceneDefinition? pendingDefinition;
    /// <summary>
    /// Set and cleared together with pendingDefinition.
    /// </summary>
    SceneLoadOperation? pending;

    public static SceneManager Current => Engine.Current.Scenes;

    /// <summary>Raised after a scene has been loaded and its objects created and enabled.</summary>
    public Listeners<Scene> SceneLoaded { get; } = new();

    internal SceneManager(Engine engine) => this.engine = engine;

    public Scene ActiveScene => active;
    public Scene PersistentScene => persistent;
    public IReadOnlyList<SceneDefinition> BuildList => buildList;
    public bool IsLoading => pending != null;

    internal Scene TargetSceneForNewObjects => building ?? active;

    public void SetBuildList(IEnumerable<SceneDefinition> scenes)
    {
        buildList.Clear();
        buildList.AddRange(scenes);
    }

    public int IndexOf(string sceneName) => buildList.FindIndex(s => s.Name == sceneName);

    /// <summary>The active scene, then the survivors' one; walked by value, so a find in play allocates nothing.</summary>
    internal LoadedSceneList LoadedScenes() => new(active, persistent);

    internal readonly struct LoadedSceneList(Scene first, Scene second)
    {
        public Enumerator GetEnumerator() => new(first, second);

        public struct Enumerator(Scene first, Scene second)
        {
            int at = -1;
            public readonly Scene Current => at == 0 ? first : second;
            public bool MoveNext() => ++at < 2;
        }
    }

    internal void MoveToPersistent(GameObject go)
    {
        // Returning early keeps an object from being listed twice among the persistent roots.
        if (go.scene == persistent) return;
        go.scene?.roots.Remove(go);
        SetScene(go, persistent);
        persistent.roots.Add(go);
    }

    static void SetScene(GameObject go, Scene s)
    {
        // Each object holds its own scene reference, so the whole subtree has to be updated.
        go.scene = s;
        foreach (var c in go.transform.children) SetScene(c.gameObject, s);
    }

    /// <summary>Starts loading a scene of the build list; the switch happens at the end of the current frame.</summary>
    public SceneLoadOperation LoadSceneAsync(string sceneName)
    {
        int index = IndexOf(sceneName);
        if (index < 0)
        {
            Log.Error($"Scene \"{sceneName}\" is not in the build list.");
            var failed = new SceneLoadOperation(sceneName);
            // The operation is finished before the caller receives it, so a listener added to
            // Completed afterwards is not called; IsDone and Failed carry the result.
            failed.Finish(true);
            return failed;
        }
        return LoadSceneAsync(index);
    }

    public SceneLoadOperation LoadSceneAsync(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= buildList.Count)
        {
            Log.Error($"Scene index {buildIndex} is outside the build list (0..{buildList.Count - 1}).");
            var failed = new SceneLoadOperation("#" + buildIndex);
            failed.Finish(true);
            return failed;
        }
        // The caller gets the operation already waiting, whose SceneName may differ from the scene
        // just asked for.
        if (pending != null)
        {
            Log.Warning($"A load of \"{buildList[buildIndex].Name}\" was asked for while \"{pending.SceneName}\" is loading; ignored.");
            return pending;
        }
        pendingDefinition = buildList[buildIndex];
        pending = new SceneLoadOperation(pendingDefinition.Name);
        return pending;
    }

    /// <summary>Loads a scene of the build list at once (start-up, tests).</summary>
    public Scene LoadScene(string sceneName)
    {
        int index = IndexOf(sceneName);
        if (index < 0) throw new ArgumentException($"Scene \"{sceneName}\" is not in the build list.");
        return LoadScene(index);
    }

    public Scene LoadScene(int buildIndex)
    {
        // An index outside the list throws here, whereas LoadSceneAsync logs it and returns a
        // failed operation.
        var op = new SceneLoadOperation(buildList[buildIndex].Name);
        return Switch(buildList[buildIndex], buildIndex, op);
    }

    /// <summary>Loads a scene that is not in the build list (tests and tools).</summary>
    public Scene LoadScene(SceneDefinition definition)
        => Switch(definition, IndexOf(definition.Name), new SceneLoadOperation(definition.Name));

    internal void ProcessPendingLoad()
    {
        if (pending == null || pendingDefinition == null) return;
        var op = pending;
        var def = pendingDefinition;
        // Cleared before the switch, so a hook or listener that asks for another load during it
        // gets a new request instead of the one being finished.
        pending = null;
        pendingDefinition = null;
        // The index is looked up again by name because the build list may have been replaced since
        // the request; it is -1 if the name is gone.
        Switch(def, IndexOf(def.Name), op);
    }

    Scene Switch(SceneDefinition def, int buildIndex, SceneLoadOperation op)
    {
        // The old scene goes first, while it is still the active one, so its last saves use its own keys.
        UnloadScene(active);
        StartTrace.Mark("unloaded scene", active.name);

        var scene = new Scene(def.Name, buildIndex);
        active = scene;
        building = scene;
        engine.Suspend();
        try { def.Build(scene); }
        catch (Exception e) { Log.Error($"Building scene \"{def.Name}\" failed: {e}"); }
        finally
        {
            // Must come before the activation below, because Lifecycle.TryEnable does nothing
            // while lifecycle is suspended.
            engine.Resume();
            building = null;
        }
        StartTrace.Mark("built scene", def.Name);
        // Walks a copy because hooks may add or destroy roots, which is also why each root is
        // checked again.
        foreach (var root in scene.roots.ToArray())
            if (!root.isDestroyed && root.activeInHierarchy) Lifecycle.ActivateTree(root);
        StartTrace.Mark("activated scene", def.Name);

        op.Finish(false);
        SceneLoaded.Raise(scene);
        return scene;
    }

    void UnloadScene(Scene s)
    {
        // DestroyObject removes each root from this list, so the loop needs a copy.
        foreach (var root in s.roots.ToArray()) Lifecycle.DestroyObject(root);
        s.roots.Clear();
        engine.FlushDestroyQueue();
        s.isLoaded = false;
    }

    internal void UnloadAll()
    {
        UnloadScene(active);
        UnloadScene(persistent);
    }
}
