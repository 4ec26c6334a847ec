/// <summary>A pad that can turn a visitor down says why through this.</summary>
public interface IPadRefusal
{
    /// <summary>The visitor a contact brings, when he is one the pad would serve at all.</summary>
    bool TryGetVisitor(Collider other, out IInventory visitor);

    /// <summary>Why the pad does nothing for him now, or null when it serves him.</summary>
    string? RefusalFor(IInventory visitor);

    /// <summary>What turned him down is gone while he still stands here: serve him now.</summary>
    void OnRefusalLifted(IInventory visitor);
}

/// <summary>The short line on a pad that says why it does nothing for whoever stands on it ("You have no wood"):
/// shown the moment he steps on, gone when the cause is gone or he leaves. It stands on the near side of the pad,
/// low, so it hides neither the player nor the panels above.</summary>
public sealed class PadNotice : Behaviour
{
    public SimpleTrigger? area;
    /// <summary>The pad's station or spot; it implements <see cref="IPadRefusal"/>.</summary>
    public Behaviour? source;
    public GameObject? content;
    public Text? label;
    /// <summary>From the pad's centre toward the camera, and up.</summary>
    public float towardCamera = 2.0f, height = 0.35f;

    [NotCopied] IPadRefusal? refusal;
    [NotCopied] IInventory? visitor;
    [NotCopied] int contacts;
    [NotCopied] string? shown;
    [NotCopied] SimpleTrigger? listened;
    [NotCopied] Action<Collider>? onEnter, onExit;
    [NotCopied] Action? onOff;
    [NotCopied] Transform? pad;

    public string? Shown => shown;
    public IInventory? Visitor => visitor;

    protected override void OnCreated()
    {
        refusal = source as IPadRefusal;
        if (refusal == null) Log.Warning($"{name}: the pad notice has nothing to ask why.");
        pad = area.Exists() ? area.transform : transform.parent;
        content?.SetActive(false);
    }

    protected override void OnEnabled()
    {
        if (area == null || listened != null) return;
        onEnter ??= OnEnter;
        onExit ??= OnExit;
        onOff ??= Clear;
        listened = area;
        listened.Listen(onEnter, onExit, onOff);
    }

    protected override void OnDisabled()
    {
        listened?.StopListening(onEnter, onExit, onOff);
        listened = null;
        Clear();
    }

    void OnEnter(Collider other)
    {
        if (refusal == null || !other.Exists() || !refusal.TryGetVisitor(other, out var v)) return;
        if (visitor != null)
        {
            // One visitor is told at a time; his other colliders only keep him here.
            if (ReferenceEquals(v, visitor)) contacts++;
            return;
        }
        visitor = v;
        contacts = 1;
        Refresh(lifted: false);
    }

    void OnExit(Collider other)
    {
        if (visitor == null || refusal == null || !other.Exists() || !refusal.TryGetVisitor(other, out var v) || !ReferenceEquals(v, visitor)) return;
        if (--contacts <= 0) Clear();
    }

    protected override void OnFrame()
    {
        if (visitor == null) return;
        // A visitor switched off (aboard, pooled) drops his contacts without an exit.
        if (!visitor.Transform.Exists() || !visitor.Transform.gameObject.activeInHierarchy) { Clear(); return; }
        Refresh(lifted: true);
        if (shown != null) Place();
    }

    void Refresh(bool lifted)
    {
        var why = refusal!.RefusalFor(visitor!);
        if (why == shown) return;
        bool wasRefused = shown != null;
        shown = why;
        if (why != null)
        {
            if (label.Exists()) label.text = why;
            content?.SetActive(true);
            Place();
        }
        else
        {
            content?.SetActive(false);
            if (wasRefused && lifted) refusal.OnRefusalLifted(visitor!);
        }
    }

    void Place()
    {
        if (!pad.Exists()) return;
        var toCamera = Vector3.Zero;
        var cam = Camera.main;
        if (cam != null)
        {
            var f = cam.transform.forward;
            var flat = new Vector3(-f.X, 0f, -f.Z);
            if (flat.LengthSquared() > 1e-6f) toCamera = Vector3.Normalize(flat);
        }
        transform.position = pad.position + toCamera * towardCamera + new Vector3(0f, height, 0f);
    }

    void Clear()
    {
        visitor = null;
        contacts = 0;
        shown = null;
        if (content.Exists()) content.SetActive(false);
    }

    /// <summary>A notice for the pad of <paramref name="area"/>: one line in a dark pill, facing the camera, under
    /// <paramref name="parent"/> so it goes with the pad.</summary>
    public static PadNotice Build(Transform parent, SimpleTrigger area, Behaviour source)
    {
        var canvas = WellLook.WorldCanvas("Notice", parent, Vector3.Zero, new Vector2(460, 92), 4.4f, faceCamera: true);
        var content = HudLook.Stretch("Content", canvas.transform);
        HudLook.Pill(content, HudLook.CardColor);
        var text = HudLook.Label(HudLook.Rect("Text", content.transform, new Vector2(0.5f), Vector2.Zero, new Vector2(420, 76)),
            "", 54f, TextAnchor.MiddleCenter, HudLook.BadgeColor);
        var notice = canvas.gameObject.AddComponent<PadNotice>();
        notice.area = area;
        notice.source = source;
        notice.content = content.gameObject;
        notice.label = text;
        return notice;
    }
}

/// <summary>The words of the pads' refusals, each text made once.</summary>
public static class PadWords
{
    public const string BackpackFull = "Backpack full";
    public const string WellGettingReady = "The well is getting ready";
    public const string ClickExpand = "Click EXPAND to grow the bubble";
    public const string BubbleGrowing = "The bubble is growing";
    /// <summary>A step that waits on something whose words its content left out.</summary>
    public const string NotYet = "The well asks for nothing yet";

    static readonly Dictionary<ScriptableInventoryItem, string> none = new(ReferenceEqualityComparer.Instance);
    static readonly Dictionary<ScriptableInventoryItem, string> noRoom = new(ReferenceEqualityComparer.Instance);
    static readonly Dictionary<(ScriptableInventoryItem, int, ScriptableInventoryItem, int), string> units = new();
    static readonly Dictionary<int, string> levels = new();
    static readonly Dictionary<string, string> builds = new();
    static readonly object gate = new();

    // (what "no ..." says, one, several) by item id; other kinds use their shown name.
    static readonly Dictionary<string, (string mass, string one, string many)> words = new()
    {
        ["wood"] = ("wood", "log", "logs"),
        ["plank"] = ("planks", "plank", "planks"),
        ["cash"] = ("coins", "coin", "coins"),
        ["strawberry"] = ("strawberries", "strawberry", "strawberries"),
        ["blueberry"] = ("blueberries", "blueberry", "blueberries"),
        ["corn"] = ("corn", "corn cob", "corn cobs"),
        ["stone"] = ("stone", "stone", "stones"),
    };

    static (string mass, string one, string many) Of(ScriptableInventoryItem item)
    {
        if (words.TryGetValue(item.id, out var w)) return w;
        string n = (string.IsNullOrEmpty(item.displayName) ? item.id : item.displayName).ToLowerInvariant();
        return (n, n, n + "s");
    }

    static string Count(ScriptableInventoryItem item, int n) => n == 1 ? "a " + Of(item).one : n + " " + Of(item).many;

    /// <summary>"You have no wood".</summary>
    public static string NoItem(ScriptableInventoryItem item)
    {
        lock (gate)
        {
            if (!none.TryGetValue(item, out var s)) none[item] = s = "You have no " + Of(item).mass;
            return s;
        }
    }

    /// <summary>"2 logs make a plank".</summary>
    public static string UnitOf(ScriptableInventoryItem material, int count, ScriptableInventoryItem product, int made)
    {
        lock (gate)
        {
            var key = (material, count, product, made);
            if (!units.TryGetValue(key, out var s))
            {
                string what = Count(material, count);
                units[key] = s = char.ToUpperInvariant(what[0]) + what[1..] + (count == 1 ? " makes " : " make ") + Count(product, made);
            }
            return s;
        }
    }

    /// <summary>"No room for more logs".</summary>
    public static string NoRoomFor(ScriptableInventoryItem item)
    {
        lock (gate)
        {
            if (!noRoom.TryGetValue(item, out var s)) noRoom[item] = s = "No room for more " + Of(item).many;
            return s;
        }
    }

    /// <summary>"Build the stone well".</summary>
    public static string Build(string shownName)
    {
        lock (gate)
        {
            if (!builds.TryGetValue(shownName, out var s)) builds[shownName] = s = "Build the " + shownName.ToLowerInvariant();
            return s;
        }
    }

    /// <summary>"Reach level 3".</summary>
    public static string ReachLevel(int level)
    {
        lock (gate)
        {
            if (!levels.TryGetValue(level, out var s)) levels[level] = s = "Reach level " + level.ToString(System.Globalization.CultureInfo.InvariantCulture);
            return s;
        }
    }
}
