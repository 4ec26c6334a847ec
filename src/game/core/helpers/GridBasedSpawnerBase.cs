/// <summary>Cell counts of a spawning grid along x, y and z.</summary>
public struct GridCount
{
    public int x, y, z;
    public GridCount(int x, int y, int z) { this.x = x; this.y = y; this.z = z; }
}

/// <summary>When a spawner fills its grid: 0 when created, 1 on its first frame.</summary>
public enum TimingEnum { OnCreated = 0, OnFirstFrame = 1 }

/// <summary>Fills a box between two corner transforms with copies of its templates, one per grid cell, each
/// nudged by a random offset. Subclasses decide what a spawned copy does.</summary>
public abstract class GridBasedSpawnerBase<T> : Behaviour where T : Component
{
    public TimingEnum timing = TimingEnum.OnFirstFrame;
    public T[] templates = Array.Empty<T>();
    public GridCount gridSize = new(1, 1, 1);
    public Vector2 offsetRange;
    public Transform? minPos, maxPos;

    [NotCopied] public List<T> Spawned = new();
    public readonly Listeners<GridBasedSpawnerBase<T>> AllSpawned = new();

    protected override void OnCreated()
    {
        if (timing == TimingEnum.OnCreated) SpawnAllPatch();
    }

    protected override void OnFirstFrame()
    {
        if (timing == TimingEnum.OnFirstFrame) SpawnAllPatch();
    }

    public void SpawnAllPatch()
    {
        SpawnAll();
        AllSpawned.Raise(this);
    }

    /// <summary>Size of one cell; (1, 1, 1) without both corners.</summary>
    public Vector3 CellSize
    {
        get
        {
            if (!minPos.Exists() || !maxPos.Exists()) return Vector3.One;
            var span = maxPos.localPosition - minPos.localPosition;
            return new Vector3(span.X / Math.Max(gridSize.x, 1), span.Y / Math.Max(gridSize.y, 1), span.Z / Math.Max(gridSize.z, 1));
        }
    }

    public void SpawnAll()
    {
        if (templates == null || templates.Length == 0)
        {
            Log.Warning($"{name}: a grid spawner without templates spawns nothing.");
            return;
        }
        var cell = CellSize;
        var origin = minPos.Exists() ? minPos.position : transform.position;
        var turn = minPos.Exists() ? minPos.rotation : Quaternion.Identity;
        var random = GameRandom.Shared;
        for (int x = 0; x < gridSize.x; x++)
            for (int y = 0; y < gridSize.y; y++)
                for (int z = 0; z < gridSize.z; z++)
                {
                    var jitter = new Vector3(random.Range(offsetRange.X, offsetRange.Y), random.Range(offsetRange.X, offsetRange.Y),
                        random.Range(offsetRange.X, offsetRange.Y));
                    var position = origin + Vector3.Transform(cell * new Vector3(x, y, z), turn) + Vector3.Transform(cell * jitter, turn);
                    var template = templates[random.Range(0, templates.Length)];
                    if (template == null) continue;
                    var spawned = Spawn(x, y, z, template, position);
                    if (spawned != null) Spawned.Add(spawned);
                }
    }

    /// <summary>A copy under the spawner at the position, turned about world up by up to 90° depending on its x.</summary>
    public virtual T? Spawn(int x, int y, int z, T template, Vector3 position)
    {
        var yaw = Quat.AngleAxis(MathUtil.Map(-0.5f, 0.5f, -90f, 90f, position.X), Vector3.UnitY);
        return EngineObject.Instantiate(template, position, yaw * transform.rotation, transform);
    }
}
