/*
 * Checks how MeshRenderer shares or copies materials, how its registry All follows the state of
 * the objects, and how world bounds are worked out. Each test resets the engine first, and the
 * registry test relies on that for its exact counts. MakeRenderer builds the cubes.
 */
namespace Lifebubble.Platform.Tests.Rendering;

public class RendererTests
{
    static MeshRenderer MakeRenderer(string name, Vector3 position, Material? material = null)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = Mesh.Cube;
        r.sharedMaterial = material;
        return r;
    }

    [Fact]
    public void Own_material_copy_never_recolours_other_renderers()
    {
        Engine.Reset();
        var shared = new Material("skeleton") { color = Color.white };
        var a = MakeRenderer("a", Vector3.Zero, shared);
        var b = MakeRenderer("b", Vector3.Zero, shared);

        // Reading material gives this renderer a copy of its own, so these writes must reach
        // neither the shared material nor b.
        a.material.color = Color.red;
        a.material.SetFloat("_Alpha", 0.5f);

        Assert.Equal(Color.red, a.color);
        Assert.Equal(Color.white, b.color);
        Assert.Equal(Color.white, shared.color);
        Assert.False(shared.HasProperty("_Alpha"));
        // The copy is made once; a new one on each read would lose the values set above.
        Assert.Same(a.material, a.material);
        Assert.Same(shared, b.sharedMaterial);
    }

    [Fact]
    public void Clones_of_a_template_get_their_own_copies_too()
    {
        Engine.Reset();
        var template = GameObject.CreateTemplate("enemy");
        var tr = template.AddComponent<MeshRenderer>();
        tr.mesh = Mesh.Capsule;
        tr.color = Color.gray;

        // Both clones start with the template's gray, and recolouring one must touch neither the
        // other nor the template.
        var one = EngineObject.Instantiate(tr);
        var two = EngineObject.Instantiate(tr);
        one.color = Color.red;

        Assert.Equal(Color.gray, two.color);
        Assert.Equal(Color.gray, tr.color);
    }

    [Fact]
    public void Registry_follows_enable_disable_and_destroy()
    {
        Engine.Reset();
        var a = MakeRenderer("a", Vector3.Zero);
        var b = MakeRenderer("b", Vector3.Zero);
        Assert.Equal(2, MeshRenderer.All.Count);

        // A renderer is listed only while it is enabled and its object is active; either switch
        // alone takes it out.
        a.enabled = false;
        Assert.DoesNotContain(a, MeshRenderer.All);
        b.gameObject.SetActive(false);
        Assert.Empty(MeshRenderer.All);

        a.enabled = true;
        b.gameObject.SetActive(true);
        Assert.Equal(2, MeshRenderer.All.Count);
        EngineObject.DestroyImmediate(a.gameObject);
        Assert.Equal(new[] { b }, MeshRenderer.All);
    }

    [Fact]
    public void World_bounds_follow_position_rotation_and_scale()
    {
        Engine.Reset();
        var r = MakeRenderer("box", new Vector3(10, 0, 0));
        r.transform.localScale = new Vector3(2, 4, 1);
        r.transform.rotation = Quat.Euler(0, 90, 0);
        var (min, max) = r.bounds;
        // The quarter turn swaps X and Z: half sizes (1, 2, 0.5) become (0.5, 2, 1) round the
        // centre (10, 0, 0).
        AssertNear(new Vector3(9.5f, -2, -1), min);
        AssertNear(new Vector3(10.5f, 2, 1), max);
    }

    static void AssertNear(Vector3 expected, Vector3 actual) => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
