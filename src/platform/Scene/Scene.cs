namespace Lifebubble.Platform;

/// <summary>A loaded scene: its name, its build index and its root objects in order.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> roots = new();

    public string name { get; }
    /// <summary>Position in the build list; -1 for scenes that are not in it.</summary>
    public int buildIndex { get; }
    public bool isLoaded { get; internal set; } = true;
    public IReadOnlyList<GameObject> Roots => roots;

    internal Scene(string name, int buildIndex)
    {
        this.name = name;
        this.buildIndex = buildIndex;
    }

    public override string ToString() => $"{name} (#{buildIndex})";
}

/// <summary>A scene of the build list: a name and the code that builds its objects.</summary>
public sealed record SceneDefinition(string Name, Action<Scene> Build);

/// <summary>A scene load in progress. <see cref="Completed"/> fires once, after the new scene's objects are created.</summary>
public sealed class SceneLoadOperation : IAsyncWork
{
    public string SceneName { get; }
    public bool IsDone { get; private set; }
    public bool Failed { get; private set; }
    public float Progress => IsDone ? 1f : 0f;
    public Listeners<SceneLoadOperation> Completed { get; } = new();

    internal SceneLoadOperation(string sceneName) => SceneName = sceneName;

    internal void Finish(bool failed)
    {
        if (IsDone) return;
        IsDone = true;
        Failed = failed;
        Completed.Raise(this);
    }
}
