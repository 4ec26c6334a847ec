/// <summary>The player's body built from primitives: hips, torso, head, arms with hands, legs, a hold point in the
/// right hand for tools, and a blob shadow. Part names are the paths the clips of <see cref="PlayerAnimations"/> use.</summary>
public static class PlayerLook
{
    public static readonly Color Shirt = new(0.95f, 0.55f, 0.20f);
    public static readonly Color Trousers = new(0.22f, 0.30f, 0.55f);
    public static readonly Color Skin = new(0.96f, 0.78f, 0.62f);
    public static readonly Color Hair = new(0.30f, 0.18f, 0.10f);

    /// <summary>Builds the model under <paramref name="parent"/>; returns the model root (where the animator goes)
    /// and the hand's hold point.</summary>
    public static (GameObject model, Transform holdPoint) Build(Transform parent)
    {
        // Clip paths such as "Body/Torso" start from this object, so a new object between it and
        // Body would break them.
        var model = new GameObject("Model", parent);
        var body = new GameObject("Body", model.transform);
        // Clips overwrite this position with keys built on the same HipHeight, so the built pose
        // and the standing pose agree.
        body.transform.localPosition = new Vector3(0, PlayerAnimations.HipHeight, 0);

        var torso = Pivot(body, "Torso", Vector3.Zero);
        Part(torso, "Chest", Mesh.Capsule, new Vector3(0, 0.38f, 0), new Vector3(0.46f, 0.34f, 0.32f), Shirt);
        Part(torso, "Belt", Mesh.Cylinder, new Vector3(0, 0.08f, 0), new Vector3(0.44f, 0.06f, 0.3f), Trousers);

        // Head hangs from Body rather than Torso, so a leaning torso does not carry it along;
        // clips turn it separately.
        var head = Pivot(body, "Head", new Vector3(0, 0.78f, 0));
        Part(head, "Skull", Mesh.Sphere, new Vector3(0, 0.16f, 0), new Vector3(0.34f, 0.36f, 0.34f), Skin);
        Part(head, "Hair", Mesh.Sphere, new Vector3(0, 0.24f, -0.03f), new Vector3(0.36f, 0.24f, 0.34f), Hair);
        Part(head, "EyeL", Mesh.Sphere, new Vector3(-0.07f, 0.17f, 0.16f), new Vector3(0.05f, 0.06f, 0.03f), Color.black);
        Part(head, "EyeR", Mesh.Sphere, new Vector3(0.07f, 0.17f, 0.16f), new Vector3(0.05f, 0.06f, 0.03f), Color.black);

        Arm(body, "ArmL", -1f);
        var holdPoint = Arm(body, "ArmR", 1f);

        Leg(body, "LegL", -1f);
        Leg(body, "LegR", 1f);

        // Parented beside the model, so a clip that lowers or tips Body leaves the shadow flat on
        // the ground. The 0.3 alpha relies on the transparent shader set next.
        var shadow = Part(parent.gameObject, "Shadow", Mesh.Cylinder, new Vector3(0, 0.02f, 0), new Vector3(0.8f, 0.005f, 0.8f), new Color(0f, 0f, 0f, 0.3f));
        shadow.material.shader = ShaderKind.Transparent;
        shadow.castShadow = false;
        return (model, holdPoint);
    }

    /// <summary>
    /// The pivot is the shoulder, so one turn swings sleeve, hand and held tool together. Side is
    /// −1 or 1 and mirrors the x offsets. The shoulder stands 0.9 + 0.66 = 1.56 above the model
    /// root and the hand 0.56 lower, at 1.0.
    /// </summary>
    static Transform Arm(GameObject body, string name, float side)
    {
        var arm = Pivot(body, name, new Vector3(0.3f * side, 0.66f, 0));
        Part(arm, "Sleeve", Mesh.Capsule, new Vector3(0.02f * side, -0.2f, 0), new Vector3(0.14f, 0.2f, 0.14f), Shirt);
        Part(arm, "Forearm", Mesh.Capsule, new Vector3(0.03f * side, -0.42f, 0), new Vector3(0.11f, 0.14f, 0.11f), Skin);
        var hand = Pivot(arm.gameObject, "Hand", new Vector3(0.03f * side, -0.56f, 0.02f));
        Part(hand, "Palm", Mesh.Sphere, Vector3.Zero, new Vector3(0.12f, 0.12f, 0.12f), Skin);
        var hold = Pivot(hand.gameObject, "HoldPoint", new Vector3(0, -0.02f, 0.05f));
        return hold;
    }

    /// <summary>
    /// Swings from the hip. The shoe's underside is 0.85 + 0.045 below a pivot at 0.9 + 0.02, so it
    /// rests at 0.025; a longer leg needs a higher HipHeight.
    /// </summary>
    static void Leg(GameObject body, string name, float side)
    {
        var leg = Pivot(body, name, new Vector3(0.12f * side, 0.02f, 0));
        Part(leg, "Thigh", Mesh.Capsule, new Vector3(0, -0.26f, 0), new Vector3(0.17f, 0.26f, 0.17f), Trousers);
        Part(leg, "Shin", Mesh.Capsule, new Vector3(0, -0.6f, 0), new Vector3(0.14f, 0.22f, 0.14f), Trousers);
        Part(leg, "Shoe", Mesh.Cube, new Vector3(0, -0.85f, 0.05f), new Vector3(0.16f, 0.09f, 0.27f), Hair);
    }

    /// <summary>
    /// A joint keeps unit scale, so whatever hangs from it holds its own size and turns without
    /// shear.
    /// </summary>
    static Transform Pivot(GameObject parent, string name, Vector3 at)
    {
        var go = new GameObject(name, parent.transform);
        go.transform.localPosition = at;
        return go.transform;
    }

    static MeshRenderer Part(GameObject parent, string name, Mesh mesh, Vector3 at, Vector3 scale, Color color)
        => Part(parent.transform, name, mesh, at, scale, color);

    /// <summary>
    /// The scale sits on this leaf object; a child parented under it would inherit the stretch.
    /// </summary>
    static MeshRenderer Part(Transform parent, string name, Mesh mesh, Vector3 at, Vector3 scale, Color color)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = at;
        go.transform.localScale = scale;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.color = color;
        return r;
    }
}
