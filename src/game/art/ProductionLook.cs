/// <summary>The looks of the production buildings from primitives: the sawmill (an open shed over a saw bench with
/// a round blade, a log pusher, a sawyer, sawdust, pallets for the two piles, a label and a progress bar) and the log
/// yard's hut. Clip and parameter names are the ones the production components drive.</summary>
public static class ProductionLook
{
    /// <summary>
    /// These colours are shared by the finished buildings and the construction pieces, so a change
    /// here keeps a site and its building in step. Post also covers the back wall, the hut's door
    /// and the axe handle, and Board covers floors, pallets, the hut's walls and the roofs of the
    /// construction pieces.
    /// </summary>
    public static readonly Color Post = new(0.42f, 0.28f, 0.17f);
    public static readonly Color Board = new(0.70f, 0.52f, 0.32f);
    public static readonly Color Steel = new(0.74f, 0.76f, 0.80f);
    public static readonly Color SteelDark = new(0.38f, 0.40f, 0.44f);
    public static readonly Color Sawdust = new(0.93f, 0.80f, 0.55f);
    public static readonly Color Apron = new(0.30f, 0.46f, 0.28f);
    public static readonly Color Skin = new(0.92f, 0.72f, 0.56f);
    public static readonly Color Cap = new(0.80f, 0.22f, 0.18f);
    public static readonly Color LabelBack = new(0.10f, 0.09f, 0.08f, 0.72f);

    /// <summary>
    /// These are the names the two device clips are built with, so whoever plays them through the
    /// ClipPlayer must ask for these same strings.
    /// </summary>
    public const string SawWork = "Saw_Work", SawIdle = "Saw_Idle";
    /// <summary>
    /// The path from the bench, which holds the ClipPlayer, to the object the clips turn. Sawmill
    /// names that child with its own "Blade" literal, so the two must change together or the clips
    /// find nothing to spin.
    /// </summary>
    public const string Blade = "Blade";
    public const string Pusher = "Pusher";

    /// <summary>The camera looks down at 45°; labels are turned to face it.</summary>
    public static readonly Quaternion LabelTurn = Quat.Euler(45f, 0f, 0f);

    /// <summary>
    /// Handles to the parts of a built sawmill that change while it runs, so that its users need
    /// not search the hierarchy by name. Since the members are required, leaving one out of the
    /// initializer does not compile. The two piles are points on top of their pallets, not the
    /// pallets themselves.
    /// </summary>
    public sealed class SawmillRig
    {
        public required GameObject Root;
        public required ClipPlayer Device;
        public required Animator Saw;
        public required Animator Sawyer;
        public required ParticleSystem Sawdust;
        public required Transform MaterialsPile, ProductsPile, SawEntry, SawExit;
        public required Label Label;
        /// <summary>Beside the plank pile: how many planks wait to be taken.</summary>
        public required Label ProductsLabel;
        public required ProgressBar Progress;
    }

    /// <summary>
    /// The yard counterpart of SawmillRig. Worker is the animator over the chopping axe, as the hut
    /// has no figure, yet it takes the same bool as the sawyer, so both can be driven in the same
    /// way.
    /// </summary>
    public sealed class YardRig
    {
        public required GameObject Root;
        public required Animator Worker;
        public required Transform ProducePoint, StackPile;
    }

    /// <summary>
    /// Root is the anchor that carries place, turn and scale, and Pulse sits on that same object
    /// because its clip paths start there.
    /// </summary>
    public sealed class Label
    {
        public required GameObject Root;
        public required Text Text;
        /// <summary>Under the count: what it counts.</summary>
        public required Text Caption;
        public required Image Icon;
        public required ClipPlayer Pulse;
    }

    /// <summary>
    /// Content is the dark backing with the filler as its child, so switching it off hides the
    /// whole bar while its anchor stays in place. Filler shows progress through fillAmount, from 0
    /// for empty to 1 for full.
    /// </summary>
    public sealed class ProgressBar
    {
        public required GameObject Content;
        public required Image Filler;
    }

    // --- the sawmill ----------------------------------------------------------------------------------

    /// <summary>An open shed 5 wide (x) and 3 deep, the saw bench along x with logs coming in from +x and planks
    /// leaving at −x; the two pallets stand in front of the shed at (±2, −1).</summary>
    public static SawmillRig Sawmill(Transform? parent, Vector3 at, Color roof)
    {
        var root = new GameObject("Sawmill", parent);
        // The root is placed in world space even when it has a parent, while the pieces below use
        // local positions, so they follow the root wherever it is put.
        root.transform.position = at;
        var r = root.transform;

        // A lean-to: the roof covers the back half only, so the camera's 45° look still sees the saw and the sawyer.
        foreach (var (x, z, h) in new[] { (-2.4f, 0.25f, 2.9f), (2.4f, 0.25f, 2.9f), (-2.4f, 1.35f, 2.7f), (2.4f, 1.35f, 2.7f) })
            Shape(r, "Post", Mesh.Cube, new Vector3(x, h / 2f, z), new Vector3(0.22f, h, 0.22f), Post);
        var roofSlab = Shape(r, "Roof", Mesh.Cube, new Vector3(0, 2.9f, 0.85f), new Vector3(5.4f, 0.14f, 1.7f), roof);
        // A positive turn about x lowers the far end, so the roof slopes to the back, in keeping
        // with front posts 2.9 high and back posts 2.7 high.
        roofSlab.transform.localRotation = Quat.Euler(8f, 0, 0);
        Shape(r, "Eave", Mesh.Cube, new Vector3(0, 2.86f, 0.02f), new Vector3(5.4f, 0.2f, 0.08f), roof);
        Shape(r, "Floor", Mesh.Cube, new Vector3(0, 0.04f, 0), new Vector3(5.0f, 0.08f, 2.8f), Board);
        Shape(r, "BackWall", Mesh.Cube, new Vector3(0, 1.3f, 1.4f), new Vector3(4.7f, 2.6f, 0.1f), Post);

        // The bench: a long table, the blade standing through its middle.
        var bench = new GameObject("Bench", r);
        // The pusher gets this same 0.05 offset in z, and so do the entry and exit points. Shift
        // them together, or the log no longer runs along the middle of the table and through the
        // blade.
        bench.transform.localPosition = new Vector3(0, 0, 0.05f);
        var b = bench.transform;
        foreach (var (x, z) in new[] { (-1.5f, -0.35f), (1.5f, -0.35f), (-1.5f, 0.35f), (1.5f, 0.35f) })
            Shape(b, "Leg", Mesh.Cube, new Vector3(x, 0.4f, z), new Vector3(0.14f, 0.8f, 0.14f), Post);
        // The table is 0.08 thick around y 0.84, so it spans 0.80 to 0.88: its underside rests on
        // the 0.8 high legs and its top lies just below the log, which is 0.26 thick around 1.02
        // and so reaches down to 0.89.
        Shape(b, "Top", Mesh.Cube, new Vector3(0, 0.84f, 0), new Vector3(3.4f, 0.08f, 0.9f), Board);
        Shape(b, "Housing", Mesh.Cube, new Vector3(0, 0.6f, 0), new Vector3(0.5f, 0.4f, 0.7f), SteelDark);
        // An unscaled pivot holds the disc, teeth and hub, so one rotation about z turns them all.
        // With its centre at 0.95 and a radius of 0.31, the disc reaches 1.26, above the log's top
        // at 1.15, and so looks able to cut right through.
        var blade = new GameObject("Blade", b);
        blade.transform.localPosition = new Vector3(0, 0.95f, 0);
        var disc = Shape(blade.transform, "Disc", Mesh.Cylinder, Vector3.Zero, new Vector3(0.62f, 0.012f, 0.62f), Steel);
        // The cylinder's axis is its y, so a quarter turn about x lays that axis along z. The flat
        // of the disc then lies along the log's path, and a spin about z keeps it in its own
        // plane.
        disc.transform.localRotation = Quat.Euler(90f, 0, 0);
        for (int i = 0; i < 8; i++)
        {
            // Eight teeth stand 45° apart at radius 0.32, right on the rim of the disc. The added
            // 45° in the turn below points a corner of each cube outwards: tooth 2 sits at 90°,
            // straight up, and is turned by 135°.
            float a = i * MathF.Tau / 8f;
            var tooth = Shape(blade.transform, "Tooth" + i, Mesh.Cube, new Vector3(MathF.Cos(a) * 0.32f, MathF.Sin(a) * 0.32f, 0), new Vector3(0.07f, 0.07f, 0.03f), SteelDark);
            tooth.transform.localRotation = Quat.Euler(0, 0, i * 45f + 45f);
        }
        Shape(blade.transform, "Hub", Mesh.Cylinder, Vector3.Zero, new Vector3(0.12f, 0.03f, 0.12f), SteelDark).transform.localRotation = Quat.Euler(90f, 0, 0);

        // The player sits on the bench because the clip path "Blade" is looked up from the object
        // that holds it. It does not start by itself, so the blade stands still until a clip is
        // asked for.
        var device = bench.AddComponent<ClipPlayer>();
        device.playAutomatically = false;
        device.clips = DeviceClips();

        // The log being cut rides on the pusher from the entry to the exit on each "Saw".
        var pusher = new GameObject(Pusher, r);
        pusher.transform.localPosition = new Vector3(0, 0, 0.05f);
        var log = new GameObject("Log", pusher.transform);
        // This matches the first key of both clips in SawController, which set the log's local
        // position outright. If the two differ, the log jumps as soon as the animator runs.
        log.transform.localPosition = new Vector3(1.3f, 1.02f, 0);
        var bark = Shape(log.transform, "Bark", Mesh.Cylinder, Vector3.Zero, new Vector3(0.26f, 0.45f, 0.26f), HarvestLook.Bark);
        bark.transform.localRotation = Quat.Euler(0, 0, 90f);
        // The animator goes on the pusher, the parent of "Log", as its clips name the log by that
        // path. The pusher itself stays put and the log moves within it.
        var saw = pusher.AddComponent<Animator>();
        saw.controller = SawController();

        var dustGo = new GameObject("Sawdust", b);
        dustGo.transform.localPosition = new Vector3(-0.2f, 1.0f, 0);
        var dust = dustGo.AddComponent<ParticleSystem>();
        // Looping without playing on awake leaves both starting and stopping to the holder of the
        // rig: once started, the dust does not end by itself.
        dust.loop = true;
        dust.playOnAwake = false;
        dust.duration = 1f;
        dust.rateOverTime = 40f;
        dust.shape = ParticleShape.Cone;
        dust.shapeAngle = 35f;
        dust.shapeRadius = 0.08f;
        dust.startSpeed = new ParticleRange(1.2f, 2.4f);
        dust.startLifetime = new ParticleRange(0.5f, 0.9f);
        dust.startSize = new ParticleRange(0.06f, 0.11f);
        dust.startColor = Sawdust;
        dust.endSize = 0.5f;
        dust.gravityModifier = 0.6f;
        dust.drag = 0.6f;
        dust.spinSpeed = new ParticleRange(90f, 360f);
        dust.simulationSpace = ParticleSpace.World;
        // At 40 particles a second, each living 0.9 s at most, about 36 are alive at once, so the
        // cap of 60 is not reached. Raise it if the rate or the lifetime goes up much.
        dust.maxParticles = 60;
        dustGo.transform.localRotation = Quat.Euler(0, 0, 60f);

        // The height of 0.08 is the top of the floor slab, and z 0.85 puts the sawyer behind the
        // bench, whose back edge is at 0.5.
        var sawyer = Sawyer(r, new Vector3(0.15f, 0.08f, 0.85f));

        // Both points lie 0.3 beyond the ends of the log's main run, which goes from x 1.3 to
        // −1.3, and near its height, so pieces handed over here meet the log at the bench.
        var entry = Point(r, "SawEntry", new Vector3(1.6f, 1.0f, 0.05f));
        var exit = Point(r, "SawExit", new Vector3(-1.6f, 1.0f, 0.05f));
        // Logs wait on the entry side (+x) and planks on the exit side (−x). A pallet is 1.2 deep,
        // so around z −2.0 it spans −2.6 to −1.4 and just touches the floor's front edge.
        var materials = Pallet(r, "MaterialsPile", new Vector3(2.0f, 0.08f, -2.0f));
        var products = Pallet(r, "ProductsPile", new Vector3(-2.0f, 0.08f, -2.0f));

        // Beside the piles rather than over them, so the piles stay in sight.
        var label = MakeLabel(r, new Vector3(4.2f, 1.1f, -2.1f));
        // A label is 280 canvas units wide at a scale of 0.01, so 2.8 across. Centred 4.2 out, its
        // inner edge is at 2.8, just clear of the pallet's edge at 2.75. A wider label must move
        // further out.
        var productsLabel = MakeLabel(r, new Vector3(-4.2f, 1.1f, -2.1f));
        var progress = MakeProgressBar(r, new Vector3(0, 3.25f, -0.1f));

        return new SawmillRig
        {
            Root = root, Device = device, Saw = saw, Sawyer = sawyer, Sawdust = dust,
            MaterialsPile = materials, ProductsPile = products, SawEntry = entry, SawExit = exit,
            Label = label, ProductsLabel = productsLabel, Progress = progress,
        };
    }

    /// <summary>The blade spinning while a cycle runs, and standing still between.</summary>
    public static List<AnimationClip> DeviceClips()
    {
        // Each step turns 120°, less than half a turn, so the direction stays clear even if the
        // keys are blended along the shortest way round. The last key, 360°, is the same pose as
        // the first, so the loop has no visible seam at one turn every 0.3 s.
        var work = new AnimationClip(SawWork, 0.3f, loop: true)
            .Rotate(Blade, (0f, Vector3.Zero), (0.1f, new Vector3(0, 0, 120)), (0.2f, new Vector3(0, 0, 240)), (0.3f, new Vector3(0, 0, 360)));
        var idle = new AnimationClip(SawIdle, 1f, loop: true)
            .Rotate(Blade, (0f, Vector3.Zero), (1f, Vector3.Zero));
        return new List<AnimationClip> { work, idle };
    }

    /// <summary>"Saw" pushes a log along the bench through the blade.</summary>
    public static AnimatorController SawController()
    {
        // The trigger's name comes from the component that fires it, so renaming it there carries
        // over to this controller.
        var c = new AnimatorController("Saw").AddTrigger(Factory_WoodToPlank.SawTrigger);
        var layer = c.AddLayer("Base");
        // Rest keys the scale as well as the place because Push ends with the log shrunk to 0.01.
        // These keys bring it back to full size at the entry, ready for the next cut.
        var rest = new AnimationClip("Rest", 1f, loop: true)
            .Move("Log", (0f, new Vector3(1.3f, 1.02f, 0)), (1f, new Vector3(1.3f, 1.02f, 0)))
            .Scale("Log", (0f, Vector3.One), (1f, Vector3.One));
        // The log covers 2.6 units in 1.6 s and is level with the blade at x 0 halfway, at 0.8 s.
        // In the last 0.2 s it shrinks almost to nothing while drifting on to −1.4, which hides
        // its return to the entry.
        var push = new AnimationClip("Push", 1.8f)
            .Move("Log", (0f, new Vector3(1.3f, 1.02f, 0)), (1.6f, new Vector3(-1.3f, 1.02f, 0)), (1.8f, new Vector3(-1.4f, 1.02f, 0)))
            .Scale("Log", (0f, Vector3.One), (1.6f, Vector3.One), (1.8f, new Vector3(0.01f, 0.01f, 0.01f)));
        layer.AddState("Rest", rest);
        // Push does not loop, and exit time 1 is the end of its clip, so it plays out in full and
        // falls back to Rest without any parameter being set.
        layer.AddState("Push", push).AddTransition("Rest", 0.1f).AtExitTime(1f);
        layer.AddAnyStateTransition("Push", 0.05f).When(Factory_WoodToPlank.SawTrigger);
        layer.DefaultState = "Rest";
        return c;
    }

    // --- the sawyer -----------------------------------------------------------------------------------

    /// <summary>A small figure facing the front, pushing and pulling at the bench while "IsWorking" is on.</summary>
    public static Animator Sawyer(Transform parent, Vector3 at)
    {
        var root = new GameObject("Sawyer", parent);
        root.transform.localPosition = at;
        // Facing −z turns the figure to the bench and the camera. The clips work in the figure's
        // own space, so a positive x turn of the torso still leans it forward, over the bench.
        root.transform.localRotation = Quat.Euler(0, 180f, 0);
        var body = new GameObject("Body", root.transform);
        // Hip height: the legs hang 0.8 below this point to the feet. WorkerController keys the
        // body's height outright around the same 0.8, so a change here must be made there too, or
        // the figure sinks or floats once it is animated.
        body.transform.localPosition = new Vector3(0, 0.8f, 0);
        var torso = Pivot(body.transform, "Torso", Vector3.Zero);
        Shape(torso, "Chest", Mesh.Capsule, new Vector3(0, 0.34f, 0), new Vector3(0.42f, 0.3f, 0.3f), Apron);
        var head = Pivot(body.transform, "Head", new Vector3(0, 0.7f, 0));
        Shape(head, "Skull", Mesh.Sphere, new Vector3(0, 0.14f, 0), new Vector3(0.3f, 0.32f, 0.3f), Skin);
        Shape(head, "Cap", Mesh.Sphere, new Vector3(0, 0.24f, 0), new Vector3(0.32f, 0.16f, 0.32f), Cap);
        foreach (var (name, side) in new[] { ("ArmL", -1f), ("ArmR", 1f) })
        {
            // The pivot is at the shoulder and the sleeve and hand hang below it, so turning the
            // pivot swings the whole arm. Its name is part of the clip path "Body/ArmL" or
            // "Body/ArmR" and must stay as it is.
            var arm = Pivot(body.transform, name, new Vector3(0.27f * side, 0.58f, 0));
            Shape(arm, "Sleeve", Mesh.Capsule, new Vector3(0, -0.2f, 0), new Vector3(0.12f, 0.2f, 0.12f), Apron);
            Shape(arm, "Hand", Mesh.Sphere, new Vector3(0, -0.42f, 0), new Vector3(0.11f, 0.11f, 0.11f), Skin);
        }
        foreach (var (name, side) in new[] { ("LegL", -1f), ("LegR", 1f) })
        {
            var leg = Pivot(body.transform, name, new Vector3(0.11f * side, 0, 0));
            Shape(leg, "Leg", Mesh.Capsule, new Vector3(0, -0.4f, 0), new Vector3(0.15f, 0.4f, 0.15f), HarvestLook.WitheredDark);
        }
        var animator = root.AddComponent<Animator>();
        animator.controller = WorkerController("Sawyer");
        return animator;
    }

    /// <summary>"Idle" breathing and "Work" pushing with both arms, switched by the bool "IsWorking".</summary>
    public static AnimatorController WorkerController(string name)
    {
        var c = new AnimatorController(name).AddBool(Factory_Worker.WorkingBool);
        var layer = c.AddLayer("Base");
        // Idle keys the same four parts as Work, even those it holds still, so that a blend out of
        // Work has a pose to return each of them to. The torso, for one, goes back from its lean
        // to upright.
        var idle = new AnimationClip("Idle", 2f, loop: true)
            .Move("Body", (0f, new Vector3(0, 0.8f, 0)), (1f, new Vector3(0, 0.81f, 0)), (2f, new Vector3(0, 0.8f, 0)))
            .Rotate("Body/ArmL", (0f, new Vector3(0, 0, -6)), (2f, new Vector3(0, 0, -6)))
            .Rotate("Body/ArmR", (0f, new Vector3(0, 0, 6)), (2f, new Vector3(0, 0, 6)))
            .Rotate("Body/Torso", (0f, Vector3.Zero), (2f, Vector3.Zero));
        // The body dips by 0.03, the torso leans from 8° to 22° and the arms rise from 40° to 85°
        // ahead, all peaking at 0.35 s, so they read as one push. First and last keys are equal,
        // which keeps the loop smooth.
        var work = new AnimationClip("Work", 0.7f, loop: true)
            .Move("Body", (0f, new Vector3(0, 0.8f, 0)), (0.35f, new Vector3(0, 0.77f, 0)), (0.7f, new Vector3(0, 0.8f, 0)))
            .Rotate("Body/Torso", (0f, new Vector3(8, 0, 0)), (0.35f, new Vector3(22, 0, 0)), (0.7f, new Vector3(8, 0, 0)))
            .Rotate("Body/ArmL", (0f, new Vector3(-40, 0, -6)), (0.35f, new Vector3(-85, 0, -6)), (0.7f, new Vector3(-40, 0, -6)))
            .Rotate("Body/ArmR", (0f, new Vector3(-40, 0, 6)), (0.35f, new Vector3(-85, 0, 6)), (0.7f, new Vector3(-40, 0, 6)));
        layer.AddState("Idle", idle).AddTransition("Work", 0.15f).When(Factory_Worker.WorkingBool);
        // IfNot makes this the exact opposite of the transition above, so the state follows the
        // bool both ways. Neither waits for an exit time, so work can break off in mid-push.
        layer.AddState("Work", work).AddTransition("Idle", 0.2f).When(Factory_Worker.WorkingBool, ConditionMode.IfNot);
        layer.DefaultState = "Idle";
        return c;
    }

    // --- the log yard ---------------------------------------------------------------------------------

    /// <summary>A small hut with a chopping block and a woodcutter's axe beside it that chops while "IsWorking" is
    /// on; logs leave from its door.</summary>
    public static YardRig LogYardHut(Transform? parent, Vector3 at, Color roof)
    {
        var root = new GameObject("LogYardHut", parent);
        root.transform.position = at;
        var r = root.transform;
        Shape(r, "Walls", Mesh.Cube, new Vector3(0, 0.8f, 0), new Vector3(2.2f, 1.6f, 1.8f), Board);
        var roofL = Shape(r, "RoofL", Mesh.Cube, new Vector3(-0.6f, 1.95f, 0), new Vector3(1.45f, 0.12f, 2.1f), roof);
        // The halves tilt in opposite directions so that their inner ends rise and meet over x 0,
        // at about y 2.3, while their outer ends reach about 1.2, slightly past the walls at 1.1.
        roofL.transform.localRotation = Quat.Euler(0, 0, 32f);
        var roofR = Shape(r, "RoofR", Mesh.Cube, new Vector3(0.6f, 1.95f, 0), new Vector3(1.45f, 0.12f, 2.1f), roof);
        roofR.transform.localRotation = Quat.Euler(0, 0, -32f);
        // The wall's front face is at z −0.9. Door and window are centred at −0.91 and 0.04 thick,
        // so they stand 0.03 proud of it and do not flicker against the wall.
        Shape(r, "Door", Mesh.Cube, new Vector3(0.4f, 0.6f, -0.91f), new Vector3(0.6f, 1.15f, 0.04f), Post);
        Shape(r, "Window", Mesh.Cube, new Vector3(-0.5f, 1.0f, -0.91f), new Vector3(0.4f, 0.35f, 0.04f), new Color(0.55f, 0.75f, 0.9f));
        Shape(r, "Block", Mesh.Cylinder, new Vector3(1.55f, 0.25f, -0.7f), new Vector3(0.5f, 0.25f, 0.5f), HarvestLook.Bark);

        var chopper = new GameObject("Chopper", r);
        // The chopper shares the block's x and z, with the axe's pivot 0.35 behind the block's
        // centre. The handle starts at that pivot, so the clips turn the axe about the end of its
        // handle.
        chopper.transform.localPosition = new Vector3(1.55f, 0, -0.7f);
        var axe = new GameObject("Axe", chopper.transform);
        axe.transform.localPosition = new Vector3(0, 0.55f, 0.35f);
        Shape(axe.transform, "Handle", Mesh.Cylinder, new Vector3(0, 0.35f, 0), new Vector3(0.05f, 0.35f, 0.05f), Post);
        Shape(axe.transform, "Head", Mesh.Cube, new Vector3(0, 0.68f, -0.08f), new Vector3(0.06f, 0.14f, 0.2f), Steel);
        var worker = chopper.AddComponent<Animator>();
        worker.controller = ChopperController();

        // The point has the door's x of 0.4 and lies 0.3 in front of the wall, so logs appear
        // before the door and not inside the hut.
        var produce = Point(r, "ProducePoint", new Vector3(0.4f, 0.5f, -1.2f));
        var pile = Pallet(r, "StackPile", new Vector3(2.0f, 0.08f, -2.5f));
        return new YardRig { Root = root, Worker = worker, ProducePoint = produce, StackPile = pile };
    }

    /// <summary>
    /// The states and the bool match WorkerController, but this rig has a single moving part,
    /// "Axe", so it needs clips of its own. Both clips begin and end at −20°, so the chop loops
    /// without a jump and blends easily with the rest pose.
    /// </summary>
    static AnimatorController ChopperController()
    {
        var c = new AnimatorController("Chopper").AddBool(Factory_Worker.WorkingBool);
        var layer = c.AddLayer("Base");
        var rest = new AnimationClip("Idle", 1f, loop: true).Rotate("Axe", (0f, new Vector3(-20, 0, 0)), (1f, new Vector3(-20, 0, 0)));
        var chop = new AnimationClip("Work", 0.8f, loop: true)
            .Rotate("Axe", (0f, new Vector3(-20, 0, 0)), (0.45f, new Vector3(-100, 0, 0)), (0.6f, new Vector3(10, 0, 0)), (0.8f, new Vector3(-20, 0, 0)));
        layer.AddState("Idle", rest).AddTransition("Work", 0.1f).When(Factory_Worker.WorkingBool);
        layer.AddState("Work", chop).AddTransition("Idle", 0.2f).When(Factory_Worker.WorkingBool, ConditionMode.IfNot);
        layer.DefaultState = "Idle";
        return c;
    }

    // --- construction sites ------------------------------------------------------------------------

    /// <summary>A piece of a site, hidden until the hits show it, kept in the site's list of pieces.</summary>
    static Transform HiddenPart(Transform parent, string name, List<GameObject> parts)
    {
        var g = new GameObject(name, parent);
        // It is the holder that is switched off, so shapes put under it afterwards are hidden too,
        // and activating the holder shows the whole piece. The holder stays at the parent's
        // origin, which lets the pieces use the finished building's coordinates.
        g.SetActive(false);
        parts.Add(g);
        return g.transform;
    }

    /// <summary>The shed going up, a piece per few hits: the floor, the four posts, the back wall, the bench, the roof.</summary>
    public static List<GameObject> SawmillParts(Transform parent)
    {
        var parts = new List<GameObject>();
        // Each call adds a holder to the list, so the order of the calls below is the order of the
        // pieces: floor, front posts, back posts, back wall, bench, roof. Moving a line changes
        // the order in which the shed is listed.
        Transform P(string name) => HiddenPart(parent, name, parts);
        Shape(P("Floor"), "Floor", Mesh.Cube, new Vector3(0, 0.04f, 0), new Vector3(5.0f, 0.08f, 2.8f), Board);
        // Two posts share one holder and so count as a single piece, which makes six entries in
        // the list rather than eight.
        var front = P("FrontPosts");
        Shape(front, "Post", Mesh.Cube, new Vector3(-2.4f, 1.45f, 0.25f), new Vector3(0.22f, 2.9f, 0.22f), Post);
        Shape(front, "Post", Mesh.Cube, new Vector3(2.4f, 1.45f, 0.25f), new Vector3(0.22f, 2.9f, 0.22f), Post);
        var back = P("BackPosts");
        Shape(back, "Post", Mesh.Cube, new Vector3(-2.4f, 1.35f, 1.35f), new Vector3(0.22f, 2.7f, 0.22f), Post);
        Shape(back, "Post", Mesh.Cube, new Vector3(2.4f, 1.35f, 1.35f), new Vector3(0.22f, 2.7f, 0.22f), Post);
        Shape(P("BackWall"), "BackWall", Mesh.Cube, new Vector3(0, 1.3f, 1.4f), new Vector3(4.7f, 2.6f, 0.1f), Post);
        // With no bench object in between, the bench's 0.05 offset is written into the position
        // here, so the table top lies exactly where the finished one will.
        Shape(P("Bench"), "Top", Mesh.Cube, new Vector3(0, 0.84f, 0.05f), new Vector3(3.4f, 0.08f, 0.9f), Board);
        var roof = Shape(P("Roof"), "Roof", Mesh.Cube, new Vector3(0, 2.9f, 0.85f), new Vector3(5.4f, 0.14f, 1.7f), Board);
        roof.transform.localRotation = Quat.Euler(8f, 0, 0);
        return parts;
    }

    /// <summary>The yard's hut going up: its walls, then the two halves of the roof, then the block.</summary>
    public static List<GameObject> LogYardParts(Transform parent)
    {
        var parts = new List<GameObject>();
        Transform P(string name) => HiddenPart(parent, name, parts);
        // The wall is split in two: this half spans y 0 to 0.8 and the next 0.8 to 1.6. Together
        // they fill the same space as the finished hut's single wall.
        Shape(P("LowWalls"), "Walls", Mesh.Cube, new Vector3(0, 0.4f, 0), new Vector3(2.2f, 0.8f, 1.8f), Board);
        Shape(P("Walls"), "Walls", Mesh.Cube, new Vector3(0, 1.2f, 0), new Vector3(2.2f, 0.8f, 1.8f), Board);
        Shape(P("RoofL"), "RoofL", Mesh.Cube, new Vector3(-0.6f, 1.95f, 0), new Vector3(1.45f, 0.12f, 2.1f), Board).transform.localRotation = Quat.Euler(0, 0, 32f);
        Shape(P("RoofR"), "RoofR", Mesh.Cube, new Vector3(0.6f, 1.95f, 0), new Vector3(1.45f, 0.12f, 2.1f), Board).transform.localRotation = Quat.Euler(0, 0, -32f);
        Shape(P("Block"), "Block", Mesh.Cylinder, new Vector3(1.55f, 0.25f, -0.7f), new Vector3(0.5f, 0.25f, 0.5f), HarvestLook.Bark);
        return parts;
    }

    /// <summary>A floating sign over a pad that bobs, for the "needs wood" hint.</summary>
    public static GameObject Hint(Transform parent, string iconName, Color glow)
    {
        var go = new GameObject("NeedsHint", parent);
        go.transform.localPosition = new Vector3(0, 1.2f, 0);
        // The clip sets the local position outright, so it moves this child and not the root,
        // which would lose its 1.2 of height. The glow is under it as well, and so rises with the
        // model from 0.05 to 0.30 above the pad.
        var bob = new GameObject("Bob", go.transform);
        var model = new GameObject("Model", bob.transform);
        model.transform.localScale = Vector3.One * 1.6f;
        HarvestLook.PickupModel(model.transform, iconName);
        Shape(bob.transform, "Glow", Mesh.Cylinder, new Vector3(0, -1.15f, 0), new Vector3(1.5f, 0.01f, 1.5f), glow);
        var clips = go.AddComponent<ClipPlayer>();
        clips.playAutomatically = true;
        clips.defaultClip = new AnimationClip("Bob", 1.2f, loop: true)
            .Move("Bob", (0f, Vector3.Zero), (0.6f, new Vector3(0, 0.25f, 0)), (1.2f, Vector3.Zero));
        return go;
    }

    // --- labels and bars ------------------------------------------------------------------------------

    /// <summary>A world label facing the camera: the kind's icon and a count, a line under them saying what is
    /// counted, and a pulse clip.</summary>
    public static Label MakeLabel(Transform parent, Vector3 at)
    {
        var go = WorldCanvasAnchor(parent, "Label", at);
        var content = BackedCanvas(go, new Vector2(280, 136), "RoundedPanel");
        var iconGo = new GameObject("Icon", content.transform);
        // The icon spans x −128 to −52 and the count −50 to 130, side by side within the panel's
        // ±140. Wrapping is off for the count, so a long number can run past its box rather than
        // break into a second line.
        Rect(iconGo, new Vector2(-90, 16), new Vector2(76, 76));
        var icon = iconGo.AddComponent<Image>();
        icon.preserveAspect = true;
        icon.raycastTarget = false;
        var textGo = new GameObject("Count", content.transform);
        Rect(textGo, new Vector2(40, 16), new Vector2(180, 80));
        var text = textGo.AddComponent<Text>();
        text.fontSize = 52f;
        text.color = Color.white;
        text.raycastTarget = false;
        text.wrapping = false;
        var captionGo = new GameObject("Caption", content.transform);
        Rect(captionGo, new Vector2(0, -42), new Vector2(264, 40));
        var caption = captionGo.AddComponent<Text>();
        caption.fontSize = 34f;
        caption.color = new Color(1f, 0.92f, 0.75f);
        caption.alignment = TextAnchor.MiddleCenter;
        caption.raycastTarget = false;
        caption.wrapping = false;
        var pulse = go.AddComponent<ClipPlayer>();
        pulse.playAutomatically = false;
        // The pulse scales the content and not the root, because the root's own scale is 0.01 and
        // keys around 1 would blow the label up a hundredfold. The tint ends on white, the count's
        // normal colour, so a count given another colour would turn white after a pulse.
        pulse.clips = new List<AnimationClip>
        {
            new AnimationClip(FactoryDataDisplayer.PulseClip, 0.4f)
                .Scale("Canvas/Content", (0f, Vector3.One), (0.15f, new Vector3(1.25f, 1.25f, 1f)), (0.4f, Vector3.One))
                .Tint("Canvas/Content/Count", (0f, Color.white), (0.15f, new Color(1f, 0.45f, 0.35f)), (0.4f, Color.white)),
        };
        return new Label { Root = go, Text = text, Caption = caption, Icon = icon, Pulse = pulse };
    }

    /// <summary>A thin bar over the machine; its filler fills left to right.</summary>
    public static ProgressBar MakeProgressBar(Transform parent, Vector3 at)
    {
        var go = WorldCanvasAnchor(parent, "Progress", at);
        var content = BackedCanvas(go, new Vector2(220, 34), "Bar");
        var fillGo = new GameObject("Filler", content.transform);
        // The filler is 12 smaller than the backing both ways, 208 by 22 within 220 by 34, which
        // leaves a dark rim of 6 all round.
        Rect(fillGo, Vector2.Zero, new Vector2(208, 22));
        var filler = fillGo.AddComponent<Image>();
        filler.sprite = ItemIcons.Get("Bar");
        filler.color = new Color(0.98f, 0.78f, 0.3f);
        filler.type = ImageType.Filled;
        filler.fillMethod = FillMethod.Horizontal;
        filler.fillOrigin = FillOrigin.Left;
        filler.fillAmount = 0f;
        filler.raycastTarget = false;
        return new ProgressBar { Content = content, Filler = filler };
    }

    // --- helpers --------------------------------------------------------------------------------------

    /// <summary>Holds a world canvas's place, turn and size: the canvas itself sits at its origin, where its own
    /// rect placement puts it.</summary>
    static GameObject WorldCanvasAnchor(Transform parent, string name, Vector3 at)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = at;
        // The turn is set in world space, so the label faces the camera whichever way its parent
        // is turned when it is built. Turning the parent later turns the label with it.
        go.transform.rotation = LabelTurn;
        // Canvas sizes are in pixel-like units, and this brings them down to the scene's: 100
        // canvas units make one world unit.
        go.transform.localScale = new Vector3(0.01f, 0.01f, 0.01f);
        return go;
    }

    /// <summary>The world canvas under an anchor and its content: a dark backing of the given sprite and size.</summary>
    static GameObject BackedCanvas(GameObject anchor, Vector2 size, string backSprite)
    {
        // The names "Canvas" and "Content" are part of the paths in the label's pulse clip, so
        // renaming either one stops the pulse from reaching its targets.
        var canvas = new GameObject("Canvas", anchor.transform).AddComponent<Canvas>();
        canvas.renderMode = RenderMode.WorldSpace;
        canvas.rectTransform.sizeDelta = size;
        var content = new GameObject("Content", canvas.transform);
        Rect(content, Vector2.Zero, size);
        var back = content.AddComponent<Image>();
        back.sprite = ItemIcons.Get(backSprite);
        back.color = LabelBack;
        back.raycastTarget = false;
        return content;
    }

    /// <summary>A low pallet a pile stands on; the returned point is its top centre.</summary>
    static Transform Pallet(Transform parent, string name, Vector3 at)
    {
        var go = new GameObject(name + "Pallet", parent);
        go.transform.localPosition = at;
        // The slats lie at z −0.45, 0 and 0.45, each 0.3 deep, which leaves gaps of 0.15 and a
        // depth of 1.2 overall, the same as the runner's.
        for (int i = 0; i < 3; i++)
            Shape(go.transform, "Slat" + i, Mesh.Cube, new Vector3(0, 0, -0.45f + i * 0.45f), new Vector3(1.5f, 0.06f, 0.3f), Board);
        Shape(go.transform, "Runner", Mesh.Cube, new Vector3(0, -0.06f, 0), new Vector3(1.3f, 0.06f, 1.2f), Post);
        // The point takes the plain name while the wood gets the "Pallet" suffix. Its 0.03 is half
        // a slat's thickness, so things stacked from it rest on the wood.
        return Point(go.transform, name, new Vector3(0, 0.03f, 0));
    }

    static Transform Point(Transform parent, string name, Vector3 at)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = at;
        return go.transform;
    }

    /// <summary>
    /// A joint for clips to turn. It has no scale of its own, so shapes under it keep their
    /// proportions when it rotates.
    /// </summary>
    static Transform Pivot(Transform parent, string name, Vector3 at) => Point(parent, name, at);

    static void Rect(GameObject go, Vector2 at, Vector2 size)
    {
        var rt = RectTransform.GetOrAdd(go);
        // With both anchors at the parent's centre, the position is an offset from that centre and
        // sizeDelta is the real size. Spread anchors would add the parent's stretch to it.
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0.5f);
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.anchoredPosition = at;
        rt.sizeDelta = size;
    }

    /// <summary>
    /// The position is the shape's centre, so a cube of height h stands on the ground at y h/2.
    /// Hang nothing under the result, as children would take on its uneven scale. The renderer is
    /// returned so that callers can turn the shape through its transform.
    /// </summary>
    static MeshRenderer Shape(Transform parent, string name, Mesh mesh, Vector3 at, Vector3 scale, Color color)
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
