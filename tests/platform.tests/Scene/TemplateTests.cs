/*
 * Tests what GameObject.CreateTemplate and EngineObject.Instantiate do: which fields a clone
 * copies, shares or leaves alone, where it is placed, and when its components start to run. Part
 * has one field for each copying rule, and its static counter tells how many copies were created.
 * A template stays inactive, so the components on it are never created, while its clones go into
 * the active scene.
 */
namespace Lifebubble.Platform.Tests;

public class TemplateTests
{
    public TemplateTests() => TestWorld.Fresh();

    /// <summary>
    /// Data marked this way is copied in depth, list included. Asset carries no such mark and is
    /// shared between original and clone.
    /// </summary>
    [DesignData]
    public class Tuning { public float speed = 1; public List<int> steps = new(); }

    public class Asset { public string id = ""; }

    public class Part : Behaviour
    {
        /// <summary>
        /// Static, so it carries over between tests and has to be set to zero before counting.
        /// </summary>
        public static int createdCount;
        public float hp = 10;
        public Part? sibling;
        public Transform? tip;
        public GameObject? outside;
        public Asset? asset;
        public Tuning tuning = new();
        public List<Part> group = new();
        public Action? wired;
        /// <summary>
        /// Not carried over: the clone starts with an empty dictionary even when the template's has
        /// entries.
        /// </summary>
        public Dictionary<string, int> cache = new();
        public Listeners<int> changed = new();
        [NotCopied] public int runtimeCounter;
        public int hits;
        public void Hit() => hits++;
        protected internal override void OnCreated() => createdCount++;
    }

    [Fact]
    public void Clone_copies_designer_fields_remaps_inner_references_and_keeps_outer_ones()
    {
        var outside = new GameObject("outside");
        var asset = new Asset { id = "wood" };
        var template = GameObject.CreateTemplate("Tree");
        var a = template.AddComponent<Part>();
        var tipObj = new GameObject("tip", template.transform);
        var b = tipObj.AddComponent<Part>();
        a.hp = 42; a.sibling = b; a.tip = tipObj.transform; a.outside = outside; a.asset = asset;
        a.tuning.speed = 3; a.tuning.steps.Add(7);
        a.group.Add(a); a.group.Add(b);
        // The delegate points at a component inside the template, so the clone's must point at the
        // matching component in the clone.
        a.wired = b.Hit;
        a.cache["x"] = 1;
        a.runtimeCounter = 99;
        Part.createdCount = 0;

        // A template never runs.
        Assert.False(template.activeInHierarchy);
        Assert.Equal(0, Part.createdCount);

        // Cloning a component clones its whole object with the children and returns the copy of
        // that component.
        var clone = EngineObject.Instantiate(a);
        var cb = clone.transform.GetChild(0).GetComponent<Part>()!;
        Assert.NotSame(a, clone);
        Assert.Equal(42, clone.hp);
        // References within the template are turned to their counterparts in the clone; those to
        // objects outside it stay the same.
        Assert.Same(cb, clone.sibling);
        Assert.Same(cb.transform, clone.tip);
        Assert.Same(outside, clone.outside);
        Assert.Same(asset, clone.asset);
        Assert.NotSame(a.tuning, clone.tuning);
        Assert.Equal(3, clone.tuning.speed);
        Assert.Equal(new[] { 7 }, clone.tuning.steps);
        Assert.NotSame(a.tuning.steps, clone.tuning.steps);
        // The list is new, and its entries are remapped one by one in the same order.
        Assert.Equal(new[] { clone, cb }, clone.group);
        Assert.Empty(clone.cache);
        Assert.NotSame(a.changed, clone.changed);
        Assert.Equal(0, clone.runtimeCounter);
        // Running the copied delegate hits the clone's child and leaves the template's child at
        // zero.
        clone.wired!();
        Assert.Equal(1, cb.hits);
        Assert.Equal(0, b.hits);

        // Created and enabled before Instantiate returns.
        Assert.Equal(2, Part.createdCount);
        Assert.True(clone.isActiveAndEnabled);
        Assert.False(a.isActiveAndEnabled);
    }

    [Fact]
    public void Clone_under_a_parent_keeps_local_placement_or_takes_the_given_pose()
    {
        var template = GameObject.CreateTemplate("T");
        template.transform.localPosition = new Vector3(1, 0, 0);
        var holder = new GameObject("holder");
        holder.transform.position = new Vector3(10, 0, 0);

        var underParent = EngineObject.Instantiate(template, holder.transform);
        // The local offset of 1 is kept under the holder at 10, which gives 11.
        Assert.Equal(new Vector3(11, 0, 0), underParent.transform.position);

        // A given pose replaces the template's own placement instead of adding to it.
        var placed = EngineObject.Instantiate(template, new Vector3(0, 5, 0), Quaternion.Identity);
        Assert.Equal(new Vector3(0, 5, 0), placed.transform.position);
        Assert.False(placed.IsTemplate);
        Assert.Same(Engine.Current.Scenes.ActiveScene, placed.Scene);
    }

    [Fact]
    public void An_inactive_template_child_stays_inactive_in_the_clone()
    {
        var template = GameObject.CreateTemplate("T");
        var child = new GameObject("c", template.transform);
        child.AddComponent<Part>();
        // Only the child's own flag is off, and the clone has to copy that flag even though its
        // root becomes active.
        child.SetActive(false);
        Part.createdCount = 0;
        var clone = EngineObject.Instantiate(template);
        Assert.False(clone.transform.GetChild(0).gameObject.activeSelf);
        Assert.Equal(0, Part.createdCount);
        // The clone's child is created on its first activation, like any other inactive object.
        clone.transform.GetChild(0).gameObject.SetActive(true);
        Assert.Equal(1, Part.createdCount);
    }
}
