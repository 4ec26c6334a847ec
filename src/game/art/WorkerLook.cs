/// <summary>The lumberjack built from primitives, in the player's proportions but his own: a red checked shirt with
/// braces, brown trousers, heavy boots, a beard and a green felt hat with a wide brim, and a bundle of logs on his
/// left shoulder that fills as he carries. Part names are the paths the clips of <see cref="WorkerAnimations"/> use.</summary>
public static class WorkerLook
{
    public static readonly Color Shirt = new(0.78f, 0.16f, 0.14f);
    public static readonly Color Check = new(0.16f, 0.08f, 0.08f);
    public static readonly Color Trousers = new(0.42f, 0.3f, 0.18f);
    public static readonly Color Braces = new(0.18f, 0.2f, 0.26f);
    public static readonly Color Skin = new(0.9f, 0.7f, 0.55f);
    public static readonly Color Beard = new(0.45f, 0.27f, 0.12f);
    public static readonly Color Hat = new(0.2f, 0.36f, 0.22f);
    public static readonly Color HatBand = new(0.55f, 0.4f, 0.2f);
    public static readonly Color Boot = new(0.22f, 0.15f, 0.1f);

    /// <summary>How many logs the shoulder bundle shows at most.</summary>
    public const int BundleSize = 5;

    public sealed class Rig
    {
        public required GameObject Model;
        public required Transform HoldPoint;
        /// <summary>Where dialog bubbles hang, over the hat.</summary>
        public required Transform DialogPoint;
        /// <summary>The logs of the shoulder bundle, in the order they show.</summary>
        public required List<GameObject> Bundle;
    }

    public static Rig Build(Transform parent)
    {
        var model = new GameObject("Model", parent);
        var body = new GameObject("Body", model.transform);
        body.transform.localPosition = new Vector3(0, PlayerAnimations.HipHeight, 0);

        var torso = Pivot(body.transform, "Torso", Vector3.Zero);
        Part(torso, "Chest", Mesh.Capsule, new(0, 0.38f, 0), new(0.5f, 0.35f, 0.34f), Shirt);
        // The checks: dark bands round the chest and down it.
        Part(torso, "CheckH", Mesh.Cylinder, new(0, 0.36f, 0), new(0.515f, 0.035f, 0.355f), Check);
        Part(torso, "CheckH2", Mesh.Cylinder, new(0, 0.52f, 0), new(0.5f, 0.035f, 0.345f), Check);
        Part(torso, "BraceL", Mesh.Cube, new(-0.11f, 0.38f, 0.165f), new(0.05f, 0.5f, 0.02f), Braces);
        Part(torso, "BraceR", Mesh.Cube, new(0.11f, 0.38f, 0.165f), new(0.05f, 0.5f, 0.02f), Braces);
        Part(torso, "Belt", Mesh.Cylinder, new(0, 0.08f, 0), new(0.46f, 0.07f, 0.32f), Trousers);
        var bundle = Bundle(torso);

        var head = Pivot(body.transform, "Head", new Vector3(0, 0.8f, 0));
        Part(head, "Skull", Mesh.Sphere, new(0, 0.16f, 0), new(0.34f, 0.36f, 0.34f), Skin);
        Part(head, "Beard", Mesh.Sphere, new(0, 0.06f, 0.07f), new(0.3f, 0.24f, 0.26f), Beard);
        Part(head, "Nose", Mesh.Sphere, new(0, 0.16f, 0.17f), new(0.07f, 0.07f, 0.07f), new Color(0.95f, 0.62f, 0.5f));
        Part(head, "EyeL", Mesh.Sphere, new(-0.07f, 0.21f, 0.15f), new(0.05f, 0.06f, 0.03f), Color.black);
        Part(head, "EyeR", Mesh.Sphere, new(0.07f, 0.21f, 0.15f), new(0.05f, 0.06f, 0.03f), Color.black);
        Part(head, "Brim", Mesh.Cylinder, new(0, 0.3f, 0), new(0.62f, 0.025f, 0.62f), Hat);
        Part(head, "Crown", Mesh.Cylinder, new(0, 0.4f, 0), new(0.34f, 0.1f, 0.34f), Hat);
        Part(head, "Band", Mesh.Cylinder, new(0, 0.34f, 0), new(0.35f, 0.03f, 0.35f), HatBand);
        var dialog = Pivot(head, "DialogPoint", new Vector3(0, 0.55f, 0));

        Arm(body.transform, "ArmL", -1f);
        var hold = Arm(body.transform, "ArmR", 1f);
        hold.localEulerAngles = PlayerAnimations.ToolStrikeRotation;
        Leg(body.transform, "LegL", -1f);
        Leg(body.transform, "LegR", 1f);

        var shadow = Part(parent, "Shadow", Mesh.Cylinder, new(0, 0.02f, 0), new(0.8f, 0.005f, 0.8f), new Color(0f, 0f, 0f, 0.3f));
        shadow.material.shader = ShaderKind.Transparent;
        shadow.castShadow = false;
        return new Rig { Model = model, HoldPoint = hold, DialogPoint = dialog, Bundle = bundle };
    }

    /// <summary>Logs lying across the left shoulder, the first at the bottom.</summary>
    static List<GameObject> Bundle(Transform torso)
    {
        var logs = new List<GameObject>();
        var at = Pivot(torso, "Bundle", new Vector3(-0.2f, 0.72f, -0.02f));
        for (int i = 0; i < BundleSize; i++)
        {
            int row = i < 3 ? 0 : 1;
            float z = row == 0 ? (i - 1) * 0.15f : (i - 3.5f) * 0.15f;
            var log = Part(at, "Log" + i, Mesh.Cylinder, new(0, row * 0.13f, z), new(0.13f, 0.36f, 0.13f), HarvestLook.Bark, new(0, 0, 90));
            Part(log.transform, "Cut", Mesh.Cylinder, new(0, 1.0f, 0), new(0.8f, 0.02f, 0.8f), new Color(0.86f, 0.7f, 0.46f));
            log.gameObject.SetActive(false);
            logs.Add(log.gameObject);
        }
        return logs;
    }

    static Transform Arm(Transform body, string name, float side)
    {
        var arm = Pivot(body, name, new Vector3(0.31f * side, 0.67f, 0));
        Part(arm, "Sleeve", Mesh.Capsule, new(0.02f * side, -0.2f, 0), new(0.15f, 0.2f, 0.15f), Shirt);
        Part(arm, "Cuff", Mesh.Cylinder, new(0.03f * side, -0.33f, 0), new(0.13f, 0.03f, 0.13f), Check);
        Part(arm, "Forearm", Mesh.Capsule, new(0.03f * side, -0.43f, 0), new(0.11f, 0.13f, 0.11f), Skin);
        var hand = Pivot(arm, "Hand", new Vector3(0.03f * side, -0.56f, 0.02f));
        Part(hand, "Mitten", Mesh.Sphere, Vector3.Zero, new(0.14f, 0.13f, 0.14f), Boot);
        return Pivot(hand, "HoldPoint", new Vector3(0, -0.02f, 0.05f));
    }

    static void Leg(Transform body, string name, float side)
    {
        var leg = Pivot(body, name, new Vector3(0.12f * side, 0.02f, 0));
        Part(leg, "Thigh", Mesh.Capsule, new(0, -0.26f, 0), new(0.18f, 0.26f, 0.18f), Trousers);
        Part(leg, "Shin", Mesh.Capsule, new(0, -0.58f, 0), new(0.15f, 0.2f, 0.15f), Trousers);
        Part(leg, "Boot", Mesh.Cube, new(0, -0.82f, 0.04f), new(0.18f, 0.16f, 0.3f), Boot);
    }

    static Transform Pivot(Transform parent, string name, Vector3 at)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = at;
        return go.transform;
    }

    static MeshRenderer Part(Transform parent, string name, Mesh mesh, Vector3 at, Vector3 scale, Color color, Vector3? euler = null)
        => WellLook.Shape(parent, name, mesh, at, scale, color, euler);
}

/// <summary>The lumberjack's animator controller: a cheerful idle, a run, hammering, the axe cut on the whole body
/// standing or on the upper body while walking, and an arm raised to steady the bundle he carries.</summary>
public static class WorkerAnimations
{
    public const string HappyIdle = "Happy Idle", Running = "Running", Building = "Building", Cut = "CH@Cut", Empty = "Empty", Carry = "Carry";
    public const string SteadyDamageSpeed = "SteadyDamageSpeed", MovingDamageSpeed = "MovingDamageSpeed";
    /// <summary>The upper body for cutting while walking, and the arm that steadies the bundle.</summary>
    public const int UpperLayer = 1, CarryLayer = 2;
    /// <summary>The keys the clips raise through <see cref="WorkerAnimationEvent"/>.</summary>
    public const string CutKey = "Cut", BuildHitKey = "BuildHit";
    /// <summary>A foot coming down in the run; nothing listens for it but the sounds.</summary>
    public const string StepKey = "Step";
    public const float CutLength = 1.1f, CutHit = 0.5f, BuildLength = 0.9f, BuildHit = 0.5f;

    const string Body = PlayerAnimations.Body, Torso = PlayerAnimations.Torso, Head = PlayerAnimations.Head;
    const string ArmL = PlayerAnimations.ArmL, ArmR = PlayerAnimations.ArmR, LegL = PlayerAnimations.LegL, LegR = PlayerAnimations.LegR;

    static AnimatorController? controller;
    static Engine? madeFor;

    public static AnimatorController Controller
    {
        get
        {
            if (controller == null || madeFor != Engine.Current) { controller = Build(); madeFor = Engine.Current; }
            return controller;
        }
    }

    static AnimatorController Build()
    {
        var c = new AnimatorController("Worker").AddFloat(SteadyDamageSpeed, 1f).AddFloat(MovingDamageSpeed, 1f);
        var baseLayer = c.AddLayer("Base");
        baseLayer.AddState(HappyIdle, Idle());
        baseLayer.AddState(Running, Run());
        baseLayer.AddState(Building, Hammering());
        baseLayer.AddState(Cut, Chop("CH@Cut"), 1f, SteadyDamageSpeed);
        baseLayer.DefaultState = HappyIdle;

        var upper = c.AddLayer("Upper", 0f, mask: [ArmL, ArmR, Torso]);
        upper.AddState(Empty, null);
        upper.AddState(Cut, Chop("CH@Cut Upper"), 1f, MovingDamageSpeed);
        upper.DefaultState = Empty;

        var carry = c.AddLayer("Carry", 0f, mask: [ArmL]);
        carry.AddState(Carry, Steady());
        carry.DefaultState = Carry;
        return c;
    }

    static Vector3 Hips(float dy = 0f) => new(0f, PlayerAnimations.HipHeight + dy, 0f);

    /// <summary>Rocking on his heels, hands on his hips, looking about pleased with himself.</summary>
    static AnimationClip Idle()
        => new AnimationClip(HappyIdle, 2.2f, loop: true)
            .Move(Body, (0, Hips()), (0.55f, Hips(0.03f)), (1.1f, Hips()), (1.65f, Hips(0.03f)), (2.2f, Hips()))
            .Rotate(Torso, (0, new(-3, -6, 0)), (1.1f, new(-3, 6, 0)), (2.2f, new(-3, -6, 0)))
            .Rotate(Head, (0, new(-6, 14, -5)), (1.1f, new(-6, -14, 5)), (2.2f, new(-6, 14, -5)))
            .Rotate(ArmL, (0, new(10, 0, -38)), (1.1f, new(14, 0, -42)), (2.2f, new(10, 0, -38)))
            .Rotate(ArmR, (0, new(10, 0, 38)), (1.1f, new(14, 0, 42)), (2.2f, new(10, 0, 38)))
            .Rotate(LegL, (0, new(-4, 0, -3)), (2.2f, new(-4, 0, -3)))
            .Rotate(LegR, (0, new(4, 0, 3)), (2.2f, new(4, 0, 3)));

    /// <summary>A sturdy jog: a shorter stride than the player's, the torso upright.</summary>
    static AnimationClip Run()
    {
        const float L = 0.66f, q = L / 4f;
        return new AnimationClip(Running, L, loop: true)
            .Move(Body, (0, Hips()), (q, Hips(0.07f)), (2 * q, Hips()), (3 * q, Hips(0.07f)), (L, Hips()))
            .Rotate(Torso, (0, new(10, -4, 0)), (2 * q, new(10, 4, 0)), (L, new(10, -4, 0)))
            .Rotate(Head, (0, new(-6, 0, 0)), (L, new(-6, 0, 0)))
            .Rotate(LegL, (0, new(45, 0, 0)), (2 * q, new(-45, 0, 0)), (L, new(45, 0, 0)))
            .Rotate(LegR, (0, new(-45, 0, 0)), (2 * q, new(45, 0, 0)), (L, new(-45, 0, 0)))
            .Rotate(ArmL, (0, new(-40, 0, -8)), (2 * q, new(40, 0, -8)), (L, new(-40, 0, -8)))
            .Rotate(ArmR, (0, new(40, 0, 8)), (2 * q, new(-40, 0, 8)), (L, new(40, 0, 8)))
            .AddEvent(0.25f, WorkerAnimationEvent.Function, StepKey).AddEvent(0.75f, WorkerAnimationEvent.Function, StepKey);
    }

    /// <summary>Knelt on one knee, the hammer raised high and brought down (the hit), the other hand on the work.</summary>
    static AnimationClip Hammering()
    {
        const float L = BuildLength;
        var kneel = Hips(-0.28f);
        return new AnimationClip(Building, L, loop: true)
            .Move(Body, (0, kneel), (L, kneel))
            .Rotate(LegL, (0, new(-95, 0, -4)), (L, new(-95, 0, -4)))
            .Rotate(LegR, (0, new(20, 0, 4)), (L, new(20, 0, 4)))
            .Rotate(Torso, (0, new(12, 0, 0)), (0.4f * L, new(2, -8, 0)), (BuildHit * L, new(22, 6, 0)), (L, new(12, 0, 0)))
            .Rotate(ArmR, (0, new(-60, 0, 8)), (0.4f * L, new(-165, 0, 10)), (BuildHit * L, new(-45, 0, 6)), (L, new(-60, 0, 8)))
            .Rotate(ArmL, (0, new(-55, 0, -12)), (L, new(-55, 0, -12)))
            .AddEvent(BuildHit, WorkerAnimationEvent.Function, BuildHitKey);
    }

    /// <summary>A lumberjack's chop: the axe swung back over the right shoulder and driven level into the trunk at
    /// the hit, the weight shifting onto the front foot.</summary>
    static AnimationClip Chop(string name)
    {
        const float L = CutLength;
        var rest = new Vector3(-35, 0, 12);
        return new AnimationClip(name, L, loop: true)
            .Rotate(ArmR, (0, rest), (0.38f * L, new(-150, -30, 40)), (CutHit * L, new(-80, 25, 5)), (0.65f * L, new(-70, 25, 5)), (L, rest))
            .Rotate(ArmL, (0, new(-30, 0, -10)), (0.38f * L, new(-60, 20, -20)), (CutHit * L, new(-70, 30, -5)), (L, new(-30, 0, -10)))
            .Rotate(Torso, (0, Vector3.Zero), (0.38f * L, new(-6, -35, 0)), (CutHit * L, new(16, 25, 0)), (0.7f * L, new(12, 18, 0)), (L, Vector3.Zero))
            .Rotate(LegL, (0, new(-12, 0, 0)), (L, new(-12, 0, 0)))
            .Rotate(LegR, (0, new(10, 0, 0)), (L, new(10, 0, 0)))
            .AddEvent(CutHit, WorkerAnimationEvent.Function, CutKey);
    }

    /// <summary>The left hand up on the bundle over the shoulder.</summary>
    static AnimationClip Steady()
        => new AnimationClip(Carry, 1f, loop: true)
            .Rotate(ArmL, (0, new(-150, 0, -25)), (0.5f, new(-146, 0, -25)), (1f, new(-150, 0, -25)));
}
