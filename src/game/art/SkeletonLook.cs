/// <summary>A skeleton built from primitives in the player's proportions — skull, ribs, pelvis, bony limbs — and
/// its animator controller: a swaying guard, a loping run, an overhead machete chop, a flinch and a collapse.</summary>
public static class SkeletonLook
{
    public static readonly Color Bone = new(0.93f, 0.91f, 0.84f);
    public static readonly Color BoneShade = new(0.78f, 0.76f, 0.7f);
    public static readonly Color Socket = new(0.12f, 0.1f, 0.1f);
    public static readonly Color Rag = new(0.35f, 0.22f, 0.3f);

    /// <summary>
    /// The clips address their tracks by these names, borrowed from PlayerAnimations, so the
    /// objects Build creates must keep matching names and nesting. Rename or reparent a limb in
    /// Build alone and its track no longer has a target.
    /// </summary>
    const string Body = PlayerAnimations.Body, Torso = PlayerAnimations.Torso, Head = PlayerAnimations.Head;
    const string ArmL = PlayerAnimations.ArmL, ArmR = PlayerAnimations.ArmR, LegL = PlayerAnimations.LegL, LegR = PlayerAnimations.LegR;
    /// <summary>
    /// Used twice: Build rests the body at this height and Hips() keys the clips from it, so the
    /// standing pose and the animated one agree.
    /// </summary>
    const float Hip = PlayerAnimations.HipHeight;

    /// <summary>The model under <paramref name="visual"/>: returns the model root (the animator's object), the
    /// right hand's hold point and every renderer (they grey at death).</summary>
    public static (GameObject model, Transform holdPoint, List<MeshRenderer> renderers) Build(Transform visual)
    {
        var renderers = new List<MeshRenderer>();
        var model = new GameObject("Model", visual);
        var body = new GameObject("Body", model.transform);
        // Limb positions below are measured from the hip, not the ground. A foot's centre, for
        // instance, sits at 0.02 − 0.86 = −0.84 from here, so altering a leg's length without
        // altering Hip floats or sinks the feet.
        body.transform.localPosition = new Vector3(0, Hip, 0);

        // The torso pivots at the hip and is a sibling of the head and arms, not their parent.
        // Bending it leaves them where they are, which is why the clips key the head and arms
        // separately.
        var torso = Pivot(body.transform, "Torso", Vector3.Zero);
        renderers.Add(Part(torso, "Pelvis", Mesh.Cube, new(0, 0.04f, 0), new(0.36f, 0.1f, 0.2f), BoneShade));
        renderers.Add(Part(torso, "Spine", Mesh.Cylinder, new(0, 0.3f, -0.04f), new(0.07f, 0.26f, 0.07f), Bone));
        // The ribs climb from 0.3 to 0.57 in steps of 0.09 while narrowing from 0.42 to 0.30,
        // giving a cage that tapers toward the neck.
        for (int i = 0; i < 4; i++)
            renderers.Add(Part(torso, "Rib" + i, Mesh.Cube, new(0, 0.3f + i * 0.09f, 0.02f), new(0.42f - i * 0.04f, 0.035f, 0.24f), Bone));
        renderers.Add(Part(torso, "Rag", Mesh.Cube, new(0, 0.1f, 0.02f), new(0.4f, 0.16f, 0.24f), Rag));

        var head = Pivot(body.transform, "Head", new Vector3(0, 0.78f, 0));
        renderers.Add(Part(head, "Skull", Mesh.Sphere, new(0, 0.17f, 0), new(0.32f, 0.34f, 0.32f), Bone));
        renderers.Add(Part(head, "Jaw", Mesh.Cube, new(0, 0.04f, 0.06f), new(0.2f, 0.07f, 0.18f), BoneShade));
        // The eyes stay out of the renderer list, so whatever recolours that list leaves the dark
        // sockets as they are.
        Part(head, "EyeL", Mesh.Sphere, new(-0.075f, 0.19f, 0.14f), new(0.08f, 0.08f, 0.05f), Socket);
        Part(head, "EyeR", Mesh.Sphere, new(0.075f, 0.19f, 0.14f), new(0.08f, 0.08f, 0.05f), Socket);

        Arm(body.transform, "ArmL", -1f, renderers);
        // Only the right arm's hold point is kept; the left arm builds one too, but its result is
        // dropped.
        var hold = Arm(body.transform, "ArmR", 1f, renderers);
        Leg(body.transform, "LegL", -1f, renderers);
        Leg(body.transform, "LegR", 1f, renderers);

        // Parented to the visual rather than the model, so the body's bobbing and falling do not
        // carry it off the ground. It is also absent from the returned list.
        var shadow = Part(visual, "Shadow", Mesh.Cylinder, new(0, 0.02f, 0), new(0.8f, 0.005f, 0.8f), new Color(0f, 0f, 0f, 0.3f));
        // The colour's alpha of 0.3 needs a blending shader to show the ground through the disc.
        shadow.material.shader = ShaderKind.Transparent;
        shadow.castShadow = false;
        return (model, hold, renderers);
    }

    /// <summary>
    /// Builds a straight arm hanging along −Y from the shoulder, so turning the pivot swings the
    /// whole limb. A side of −1 or 1 mirrors the x offsets for left or right. The returned point is
    /// nested under the hand, so an item parented to it follows the swing.
    /// </summary>
    static Transform Arm(Transform body, string name, float side, List<MeshRenderer> renderers)
    {
        var arm = Pivot(body, name, new Vector3(0.27f * side, 0.64f, 0));
        renderers.Add(Part(arm, "Upper", Mesh.Cylinder, new(0.01f * side, -0.2f, 0), new(0.06f, 0.2f, 0.06f), Bone));
        renderers.Add(Part(arm, "Lower", Mesh.Cylinder, new(0.02f * side, -0.43f, 0), new(0.05f, 0.13f, 0.05f), Bone));
        var hand = Pivot(arm, "Hand", new Vector3(0.02f * side, -0.57f, 0.02f));
        renderers.Add(Part(hand, "Knuckles", Mesh.Cube, Vector3.Zero, new(0.08f, 0.08f, 0.08f), BoneShade));
        return Pivot(hand, "HoldPoint", new Vector3(0, -0.02f, 0.04f));
    }

    /// <summary>
    /// Thigh, knee, shin and foot share one pivot at the hip, with no joint at the knee: a clip can
    /// only swing the leg as a rigid whole.
    /// </summary>
    static void Leg(Transform body, string name, float side, List<MeshRenderer> renderers)
    {
        var leg = Pivot(body, name, new Vector3(0.11f * side, 0.02f, 0));
        renderers.Add(Part(leg, "Thigh", Mesh.Cylinder, new(0, -0.24f, 0), new(0.07f, 0.24f, 0.07f), Bone));
        renderers.Add(Part(leg, "Knee", Mesh.Sphere, new(0, -0.48f, 0.01f), new(0.1f, 0.1f, 0.1f), BoneShade));
        renderers.Add(Part(leg, "Shin", Mesh.Cylinder, new(0, -0.66f, 0), new(0.06f, 0.19f, 0.06f), Bone));
        renderers.Add(Part(leg, "Foot", Mesh.Cube, new(0, -0.86f, 0.05f), new(0.12f, 0.06f, 0.22f), BoneShade));
    }

    /// <summary>
    /// Pivots keep unit scale and the shapes under them carry their own. Hanging a pivot from a
    /// scaled shape instead would stretch whatever lies beneath it.
    /// </summary>
    static Transform Pivot(Transform parent, string name, Vector3 at)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = at;
        return go.transform;
    }

    static MeshRenderer Part(Transform parent, string name, Mesh mesh, Vector3 at, Vector3 scale, Color color)
        => WellLook.Shape(parent, name, mesh, at, scale, color);

    // --- motion ---------------------------------------------------------------------------------------

    /// <summary>Where the chop lands in the attack clip, and where the flinch ends, as fractions.</summary>
    public const float AttackHit = 0.55f, AttackLength = 1.1f, ReactLength = 0.45f;

    /// <summary>
    /// Null until Animations is first read, then one controller shared by the skeletons that use
    /// it; changing it changes them together.
    /// </summary>
    static AnimatorController? controller;

    public static AnimatorController Animations => controller ??= BuildAnimations();

    static AnimatorController BuildAnimations()
    {
        // The parameter names must match those given to the states below. They start at 1, so the
        // clips play at their authored pace until a caller sets another value.
        var c = new AnimatorController("Skeleton").AddFloat("MoveSpeed", 1f).AddFloat("AttackSpeed", 1f).AddFloat("ReactToHitSpeed", 1f);
        var layer = c.AddLayer("Base");
        // No transitions are added here, so other code has to pick states by these exact names,
        // including the space in "Reaction Hit".
        layer.AddState("Idle", Idle());
        layer.AddState("Run", Run(), 1f, "MoveSpeed");
        layer.AddState("Attack", Attack(), 1f, "AttackSpeed");
        layer.AddState("Reaction Hit", React(), 1f, "ReactToHitSpeed");
        layer.AddState("Death", Death());
        layer.DefaultState = "Idle";
        return c;
    }

    /// <summary>
    /// Move keys hold whole local positions, not offsets, so a key must include the hip height or
    /// the body would drop to the ground. Hips(-0.03f) gives y = Hip − 0.03.
    /// </summary>
    static Vector3 Hips(float dy = 0f, float dz = 0f) => new(0, Hip + dy, dz);

    /// <summary>A hunched guard: swaying, the head turning to look about, the blade arm loose.</summary>
    static AnimationClip Idle()
        => new AnimationClip("Idle", 2.4f, loop: true)
            .Move(Body, (0, Hips()), (1.2f, Hips(-0.03f)), (2.4f, Hips()))
            .Rotate(Torso, (0, new(12, -5, 0)), (1.2f, new(16, 5, 0)), (2.4f, new(12, -5, 0)))
            .Rotate(Head, (0, new(-8, -25, 0)), (0.9f, new(-8, 25, 0)), (1.8f, new(-8, 0, 0)), (2.4f, new(-8, -25, 0)))
            .Rotate(ArmL, (0, new(-10, 0, -12)), (1.2f, new(-16, 0, -14)), (2.4f, new(-10, 0, -12)))
            .Rotate(ArmR, (0, new(-35, 0, 14)), (1.2f, new(-42, 0, 16)), (2.4f, new(-35, 0, 14)))
            .Rotate(LegL, (0, new(-6, 0, 0)), (2.4f, new(-6, 0, 0)))
            .Rotate(LegR, (0, new(8, 0, 0)), (2.4f, new(8, 0, 0)));

    /// <summary>A loping run, bent forward, the blade held out.</summary>
    static AnimationClip Run()
    {
        // A quarter stride is 0.15 s. The legs are furthest apart at 0 and 0.3 s and pass each
        // other near 0.15 and 0.45 s, where the body rises by 0.08. First and last keys match so
        // the loop has no jump.
        const float L = 0.6f, q = L / 4f;
        return new AnimationClip("Run", L, loop: true)
            .Move(Body, (0, Hips()), (q, Hips(0.08f)), (2 * q, Hips()), (3 * q, Hips(0.08f)), (L, Hips()))
            .Rotate(Torso, (0, new(24, 0, 0)), (L, new(24, 0, 0)))
            .Rotate(Head, (0, new(-18, 0, 0)), (L, new(-18, 0, 0)))
            .Rotate(LegL, (0, new(55, 0, 0)), (2 * q, new(-50, 0, 0)), (L, new(55, 0, 0)))
            .Rotate(LegR, (0, new(-50, 0, 0)), (2 * q, new(55, 0, 0)), (L, new(-50, 0, 0)))
            .Rotate(ArmL, (0, new(-40, 0, -8)), (2 * q, new(40, 0, -8)), (L, new(-40, 0, -8)))
            .Rotate(ArmR, (0, new(-70, 0, 10)), (2 * q, new(-50, 0, 10)), (L, new(-70, 0, 10)));
    }

    /// <summary>The machete raised high over the shoulder, chopped down ahead (the hit), and drawn back.</summary>
    static AnimationClip Attack()
    {
        // Keys take seconds but the event takes a fraction, hence AttackHit * L in one and bare
        // AttackHit in the other. The arm is highest at 0.44 s and lands at 0.605 s, when the
        // event fires; moving the hit means changing the constant so both follow. The clip loops,
        // so the event recurs on each pass while the state lasts.
        const float L = AttackLength;
        return new AnimationClip("Attack", L, loop: true)
            .Rotate(ArmR, (0, new(-40, 0, 12)), (0.4f * L, new(-175, -10, 20)), (AttackHit * L, new(-55, 10, 6)),
                (0.7f * L, new(-30, 10, 6)), (L, new(-40, 0, 12)))
            .Rotate(Torso, (0, new(10, 0, 0)), (0.4f * L, new(-10, -25, 0)), (AttackHit * L, new(28, 20, 0)), (L, new(10, 0, 0)))
            .Rotate(ArmL, (0, new(-20, 0, -15)), (0.4f * L, new(20, 0, -30)), (AttackHit * L, new(-40, 0, -15)), (L, new(-20, 0, -15)))
            .Rotate(LegL, (0, new(-20, 0, 0)), (L, new(-20, 0, 0)))
            .Rotate(LegR, (0, new(15, 0, 0)), (L, new(15, 0, 0)))
            .AddEvent(AttackHit, SkeletonAnimEventHandler.Attack);
    }

    /// <summary>Knocked back: the torso and head thrown back, the arms flung out, and upright again.</summary>
    static AnimationClip React()
    {
        // The blow peaks at 0.135 s and the rest is recovery. The torso and arms end in the pose
        // Attack starts from, and ReactDone fires at 0.97 of the clip, about 0.44 s, just before
        // this non-looping clip ends.
        const float L = ReactLength;
        return new AnimationClip("Reaction Hit", L)
            .Move(Body, (0, Hips()), (0.3f * L, Hips(-0.06f, -0.1f)), (L, Hips()))
            .Rotate(Torso, (0, Vector3.Zero), (0.3f * L, new(-32, 12, 0)), (L, new(10, 0, 0)))
            .Rotate(Head, (0, Vector3.Zero), (0.3f * L, new(-30, 0, 10)), (L, Vector3.Zero))
            .Rotate(ArmL, (0, new(-20, 0, -15)), (0.3f * L, new(-60, 0, -60)), (L, new(-20, 0, -15)))
            .Rotate(ArmR, (0, new(-40, 0, 12)), (0.3f * L, new(-80, 0, 60)), (L, new(-40, 0, 12)))
            .AddEvent(0.97f, SkeletonAnimEventHandler.ReactDone);
    }

    /// <summary>The bones give way: knees buckle, the body folds back onto the ground, the arms go limp.</summary>
    static AnimationClip Death()
        => new AnimationClip("Death", 1.1f)
            .Move(Body, (0, Hips()), (0.45f, Hips(-0.45f, -0.1f)), (1.1f, new(0, 0.18f, -0.5f)))
            .Rotate(Body, (0, Vector3.Zero), (0.45f, new(-20, 0, 0)), (1.1f, new(-86, 0, 0)))
            .Rotate(LegL, (0, Vector3.Zero), (0.45f, new(-70, 0, 0)), (1.1f, new(-10, 0, -10)))
            .Rotate(LegR, (0, Vector3.Zero), (0.45f, new(-60, 0, 0)), (1.1f, new(-5, 0, 10)))
            .Rotate(ArmL, (0, Vector3.Zero), (1.1f, new(-150, 0, -40)))
            .Rotate(ArmR, (0, Vector3.Zero), (1.1f, new(-150, 0, 40)))
            .Rotate(Head, (0, Vector3.Zero), (1.1f, new(-20, 30, 0)));
}
