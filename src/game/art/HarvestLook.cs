/// <summary>The looks of trees, bushes, corn and pickups, from primitives. Each resource is a rig: a visual root
/// that gets a random yaw and plays the shake and regrowth clips, the whole model, the pieces that fall away hit
/// by hit, the stump, a withered look for outside the green, and a ground shadow that carries the hit collider.</summary>
public static class HarvestLook
{
    public static readonly Color Bark = new(0.45f, 0.30f, 0.18f);
    public static readonly Color CutWood = new(0.86f, 0.70f, 0.46f);
    public static readonly Color Leaves = new(0.22f, 0.58f, 0.24f);
    public static readonly Color LeavesLight = new(0.36f, 0.70f, 0.30f);
    public static readonly Color BushGreen = new(0.20f, 0.50f, 0.22f);
    public static readonly Color Strawberry = new(0.90f, 0.16f, 0.18f);
    public static readonly Color Blueberry = new(0.26f, 0.32f, 0.78f);
    public static readonly Color CornStalk = new(0.52f, 0.66f, 0.26f);
    public static readonly Color CornCob = new(0.98f, 0.82f, 0.26f);
    public static readonly Color Withered = new(0.46f, 0.42f, 0.38f);
    public static readonly Color WitheredDark = new(0.34f, 0.31f, 0.28f);
    public static readonly Color StoneGrey = new(0.62f, 0.64f, 0.68f);

    /// <summary>
    /// The name given to the body object in Frame and the path the clips in ResourceClips move. The
    /// ClipPlayer sits on Visual, so the path is read from there, and Body must stay its direct
    /// child.
    /// </summary>
    public const string BodyPath = "Body";

    /// <summary>The pieces of one resource's rig.</summary>
    public sealed class Rig
    {
        /// <summary>
        /// Healthy and Stump hang under Body, so the shake and the regrowth scale move them.
        /// Withered and Shadow hang under Root, out of reach of both the clips and a yaw set on
        /// Visual.
        /// </summary>
        public required GameObject Root, Visual, Body, Healthy, Stump, Withered, Shadow;
        public required Collider Hit;
        public required ClipPlayer Animation;
        /// <summary>
        /// Filled by Part in the order the builder calls it, so index 0 is Piece0. That order is
        /// the order in which the pieces can be taken away, so a new piece belongs at its place in
        /// the sequence.
        /// </summary>
        public readonly List<GameObject> Parts = new();
        /// <summary>
        /// Chips is set by all three builders, but Leaves stays null for bushes and corn, so code
        /// that plays it has to check for null.
        /// </summary>
        public ParticleSystem? Leaves, Chips;
    }

    // --- trees ----------------------------------------------------------------------------------------

    /// <summary>A tree of five pieces: crown top, crown left, crown right, trunk, and a log that ends on the ground.</summary>
    public static Rig Tree(Transform parent, string name, Vector3 at)
    {
        var rig = Frame(parent, name, at, hitRadius: 0.4f, hitHeight: 2.4f, shadowSize: 2.2f);
        // Crown 0 is the top one and gets the lighter green. The height is nine tenths of the
        // width, which flattens the ball a little.
        void Crown(Transform under, int i, Vector3 pos, float s) =>
            Shape(under, "Crown" + i, Mesh.Sphere, pos, new Vector3(s, s * 0.9f, s), i == 0 ? LeavesLight : Leaves);
        // The centre height equals the y scale. With a cylinder two units tall that puts the foot
        // at 1.1 - 1.1 = 0 and the top at 2.2, so change both numbers together.
        void Trunk(Transform under) => Shape(under, "Trunk", Mesh.Cylinder, new Vector3(0, 1.1f, 0), new Vector3(0.34f, 1.1f, 0.34f), Bark);

        var whole = rig.Healthy.transform;
        Trunk(whole);
        Crown(whole, 0, new Vector3(0, 3.25f, 0), 1.3f);
        Crown(whole, 1, new Vector3(-0.55f, 2.6f, 0.1f), 1.45f);
        Crown(whole, 2, new Vector3(0.55f, 2.55f, -0.1f), 1.45f);

        // The pieces repeat the positions and sizes of the whole model exactly, so hiding Healthy
        // and showing the pieces causes no visible jump. Change a crown here and above alike.
        Crown(Part(rig, "Piece0"), 0, new Vector3(0, 3.25f, 0), 1.3f);
        Crown(Part(rig, "Piece1"), 1, new Vector3(-0.55f, 2.6f, 0.1f), 1.45f);
        Crown(Part(rig, "Piece2"), 2, new Vector3(0.55f, 2.55f, -0.1f), 1.45f);
        Trunk(Part(rig, "Piece3"));
        // The log has no twin in the healthy model, so it appears as something new once the pieces
        // are shown.
        var log = Part(rig, "Piece4");
        var fallen = Shape(log, "Log", Mesh.Cylinder, new Vector3(0.75f, 0.17f, 0.35f), new Vector3(0.3f, 0.55f, 0.3f), Bark);
        // Shape sets position and scale but no rotation, so a tilted piece is turned after it is
        // made. The 90 degrees lay the cylinder flat and the 70 set its heading.
        fallen.transform.localRotation = Quat.Euler(90f, 70f, 0f);

        var stump = rig.Stump.transform;
        Shape(stump, "Stump", Mesh.Cylinder, new Vector3(0, 0.2f, 0), new Vector3(0.4f, 0.2f, 0.4f), Bark);
        // The stump's top is at 0.2 + 0.2 = 0.4. This disc runs from 0.395 to 0.415, so it is sunk
        // slightly into the stump and its face stands clear of the bark, without two surfaces at
        // the same height.
        Shape(stump, "Cut", Mesh.Cylinder, new Vector3(0, 0.405f, 0), new Vector3(0.34f, 0.01f, 0.34f), CutWood);

        var dead = rig.Withered.transform;
        Shape(dead, "Trunk", Mesh.Cylinder, new Vector3(0, 1.0f, 0), new Vector3(0.28f, 1.0f, 0.28f), Withered);
        var b1 = Shape(dead, "BranchL", Mesh.Cylinder, new Vector3(-0.35f, 2.0f, 0), new Vector3(0.1f, 0.55f, 0.1f), WitheredDark);
        b1.transform.localRotation = Quat.Euler(0, 0, 35f);
        var b2 = Shape(dead, "BranchR", Mesh.Cylinder, new Vector3(0.3f, 1.7f, 0.05f), new Vector3(0.09f, 0.45f, 0.09f), WitheredDark);
        b2.transform.localRotation = Quat.Euler(0, 0, -40f);
        Shape(dead, "Tuft", Mesh.Sphere, new Vector3(0, 2.3f, 0), new Vector3(0.7f, 0.5f, 0.7f), WitheredDark);

        // Both bursts hang under Root rather than Body, so the shake does not swing them and
        // hiding the body or a piece does not hide them.
        rig.Leaves = Burst(rig.Root.transform, "Leaves", new Vector3(0, 2.7f, 0), Leaves, 1.1f, 0.16f);
        rig.Chips = Burst(rig.Root.transform, "Chips", new Vector3(0, 0.9f, 0), CutWood, 0.25f, 0.08f);
        // Replaces the burst of eight that Burst sets up, so a hit throws fewer chips than leaves.
        rig.Chips.bursts = new[] { new ParticleBurst(0f, 6) };
        return rig;
    }

    // --- bushes and corn ------------------------------------------------------------------------------

    /// <summary>A berry bush of three pieces, each with its berries.</summary>
    public static Rig Bush(Transform parent, string name, Vector3 at, Color berry)
    {
        var rig = Frame(parent, name, at, hitRadius: 0.45f, hitHeight: 1.0f, shadowSize: 1.5f);
        // Shared by the whole bush and its pieces through Clump, which keeps the two models in the
        // same place.
        var places = new[] { new Vector3(0, 0.72f, 0), new Vector3(-0.32f, 0.42f, 0.05f), new Vector3(0.32f, 0.4f, -0.08f) };
        void Clump(Transform under, int i)
        {
            var c = places[i];
            Shape(under, "Leaves" + i, Mesh.Sphere, c, new Vector3(0.72f, 0.62f, 0.72f), i == 0 ? Leaves : BushGreen);
            for (int k = 0; k < 3; k++)
            {
                // The angle is in radians. A step of 2.09 is about 120 degrees, so the three
                // berries spread evenly round the clump, and i * 2.1 moves the starting berry on
                // by a third of a turn for the next clump.
                float a = (i * 2.1f + k * 2.09f);
                // The berries climb with k, at 0.05, 0.15 and 0.25 above the clump's centre, so
                // they do not form a level ring.
                var off = new Vector3(MathF.Sin(a) * 0.3f, 0.05f + 0.1f * k, MathF.Cos(a) * 0.3f);
                // The numbers are joined as text, not added: clump 1 with berry 2 is named
                // "Berry12".
                Shape(under, "Berry" + i + k, Mesh.Sphere, c + off, new Vector3(0.14f, 0.14f, 0.14f), berry);
            }
        }
        for (int i = 0; i < 3; i++) Clump(rig.Healthy.transform, i);
        for (int i = 0; i < 3; i++) Clump(Part(rig, "Piece" + i), i);
        Shape(rig.Stump.transform, "Tuft", Mesh.Sphere, new Vector3(0, 0.1f, 0), new Vector3(0.8f, 0.24f, 0.8f), BushGreen);
        Shape(rig.Withered.transform, "Twigs", Mesh.Sphere, new Vector3(0, 0.3f, 0), new Vector3(0.9f, 0.55f, 0.9f), WitheredDark);
        rig.Leaves = null;
        // A bush has a single burst, in the leaf colour, and it takes the Chips slot so that a hit
        // can play the same field on every kind of rig.
        rig.Chips = Burst(rig.Root.transform, "Bits", new Vector3(0, 0.6f, 0), Leaves, 0.4f, 0.1f);
        rig.Chips.bursts = new[] { new ParticleBurst(0f, 6) };
        return rig;
    }

    /// <summary>A corn plant of four stalks, each with its cob.</summary>
    public static Rig Corn(Transform parent, string name, Vector3 at)
    {
        var rig = Frame(parent, name, at, hitRadius: 0.4f, hitHeight: 1.6f, shadowSize: 1.2f);
        var places = new[] { new Vector3(-0.18f, 0, -0.15f), new Vector3(0.2f, 0, -0.12f), new Vector3(-0.12f, 0, 0.2f), new Vector3(0.16f, 0, 0.18f) };
        void Stalk(Transform under, int i)
        {
            var p = places[i];
            // Half the stalk's height, growing from 0.75 to 0.99 over the four stalks so they are
            // uneven. It serves as centre and y scale at once, which keeps the foot on the ground,
            // and the leaf and cob are placed as fractions of it.
            float h = 0.75f + 0.08f * i;
            Shape(under, "Stalk" + i, Mesh.Cylinder, p + new Vector3(0, h, 0), new Vector3(0.07f, h, 0.07f), CornStalk);
            var leaf = Shape(under, "Leaf" + i, Mesh.Cube, p + new Vector3(0.1f, h * 1.1f, 0), new Vector3(0.35f, 0.04f, 0.1f), CornStalk);
            // Turns the leaves to 0, 40, 80 and 120 degrees so that the stalks do not look like
            // copies.
            leaf.transform.localRotation = Quat.Euler(0, 40f * i, -25f);
            Shape(under, "Cob" + i, Mesh.Capsule, p + new Vector3(0.07f, h * 1.35f, 0), new Vector3(0.1f, 0.16f, 0.1f), CornCob);
        }
        for (int i = 0; i < 4; i++) Stalk(rig.Healthy.transform, i);
        for (int i = 0; i < 4; i++) Stalk(Part(rig, "Piece" + i), i);
        // The stubs and the dry stalks reuse the same places, so the cut and the withered plant
        // stand exactly where the healthy stalks stood.
        for (int i = 0; i < 4; i++)
            Shape(rig.Stump.transform, "Stub" + i, Mesh.Cylinder, places[i] + new Vector3(0, 0.08f, 0), new Vector3(0.07f, 0.08f, 0.07f), CornStalk);
        for (int i = 0; i < 4; i++)
            Shape(rig.Withered.transform, "Dry" + i, Mesh.Cylinder, places[i] + new Vector3(0, 0.5f, 0), new Vector3(0.06f, 0.5f, 0.06f), Withered);
        rig.Chips = Burst(rig.Root.transform, "Bits", new Vector3(0, 0.8f, 0), CornCob, 0.3f, 0.08f);
        rig.Chips.bursts = new[] { new ParticleBurst(0f, 5) };
        return rig;
    }

    // --- pickups --------------------------------------------------------------------------------------

    /// <summary>The small model of one item kind as it lies on the ground.</summary>
    public static MeshRenderer PickupModel(Transform under, string iconName)
    {
        // The match is exact and in lower case, unlike ItemIcons.Get: "Log" or an unlisted name
        // gets the plain cube at the bottom. The returned renderer is the main shape, and any
        // extra shape is its child and moves with it.
        switch (iconName)
        {
            case "log":
            {
                var r = Shape(under, "Model", Mesh.Cylinder, Vector3.Zero, new Vector3(0.22f, 0.3f, 0.22f), Bark);
                r.transform.localRotation = Quat.Euler(0, 0, 90f);
                // Being a child of the log, the disc is measured in the log's scaled space: a
                // height of 1.0 becomes 0.3 from the centre, the log's end, and a width of 0.85
                // becomes 0.187. It also follows the quarter turn set above.
                Shape(r.transform, "End", Mesh.Cylinder, new Vector3(0, 1.0f, 0), new Vector3(0.85f, 0.02f, 0.85f), CutWood);
                return r;
            }
            case "strawberry":
            {
                var r = Shape(under, "Model", Mesh.Sphere, Vector3.Zero, new Vector3(0.3f, 0.34f, 0.3f), Strawberry);
                // Local height 0.5 times the berry's 0.34 is 0.17, the top of the ball.
                Shape(r.transform, "Cap", Mesh.Cone, new Vector3(0, 0.5f, 0), new Vector3(0.7f, 0.3f, 0.7f), Leaves);
                return r;
            }
            case "blueberry":
                return Shape(under, "Model", Mesh.Sphere, Vector3.Zero, new Vector3(0.28f, 0.28f, 0.28f), Blueberry);
            case "stone":
                return Shape(under, "Model", Mesh.Sphere, Vector3.Zero, new Vector3(0.34f, 0.22f, 0.3f), StoneGrey);
            case "plank":
                return Shape(under, "Model", Mesh.Cube, Vector3.Zero, new Vector3(0.62f, 0.07f, 0.2f), CutWood);
            case "corn":
                return Shape(under, "Model", Mesh.Capsule, Vector3.Zero, new Vector3(0.16f, 0.2f, 0.16f), CornCob);
            default:
                return Shape(under, "Model", Mesh.Cube, Vector3.Zero, new Vector3(0.25f, 0.25f, 0.25f), CutWood);
        }
    }

    /// <summary>The bob, the spin and the shrink of a lying pickup, moving its "Graphics" child.</summary>
    public static List<AnimationClip> PickupClips()
    {
        // The resting height of the graphics. The two looping clips start and end on it, so
        // switching between them does not drop the model to the ground.
        var up = new Vector3(0, 0.15f, 0);
        // Rises from 0.15 to 0.27 and back; the first and last keys are equal, so the loop has no
        // jump.
        var idle = new AnimationClip(PickUp_TriggerAbsorb.IdleClip, 1.2f, loop: true)
            .Move("Graphics", (0f, up), (0.6f, up + new Vector3(0, 0.12f, 0)), (1.2f, up));
        // The turn ends at 360 degrees, the same heading as 0, which hides the seam of the loop.
        // The clip carries its own bob, so a spinning pickup still floats.
        var rotate = new AnimationClip(PickUp_TriggerAbsorb.RotateClip, 2f, loop: true)
            .Rotate("Graphics", (0f, Vector3.Zero), (1f, new Vector3(0, 180, 0)), (2f, new Vector3(0, 360, 0)))
            .Move("Graphics", (0f, up), (1f, up + new Vector3(0, 0.12f, 0)), (2f, up));
        // Shrinks to nothing and does not loop. Using nameof for the event makes a rename of the
        // handler show up at compile time instead of losing the call.
        var deactivate = new AnimationClip(PickUp_TriggerAbsorb.DeactivateClip, 0.3f)
            .Scale("Graphics", (0f, Vector3.One), (0.3f, Vector3.Zero))
            .AddEvent(1f, nameof(Pickup.AfterDeactiveAnim));
        return new List<AnimationClip> { idle, rotate, deactivate };
    }

    /// <summary>The shake of a hit and the regrowth, moving the rig's "Body".</summary>
    public static List<AnimationClip> ResourceClips(float shake)
    {
        // The swing changes sides and dies down: with a shake of 10, x goes 0, 10, -7, 3, 0 while
        // z goes 0, -6, 5, -2, 0. Ending at zero leaves the body upright for the next hit.
        var damaging = new AnimationClip(Damagable_Resource.DamagingClip, 0.3f)
            .Rotate(BodyPath, (0f, Vector3.Zero), (0.07f, new Vector3(shake, 0, -shake * 0.6f)),
                (0.15f, new Vector3(-shake * 0.7f, 0, shake * 0.5f)), (0.23f, new Vector3(shake * 0.3f, 0, -shake * 0.2f)), (0.3f, Vector3.Zero));
        // Grows from 0.15 to 1.08 and settles at exactly 1, so the body is back at full size when
        // the clip ends. The overshoot gives the regrowth a small bounce.
        var revive = new AnimationClip(Damagable_Resource.ReviveClip, 0.8f)
            .Scale(BodyPath, (0f, new Vector3(0.15f, 0.15f, 0.15f)), (0.6f, new Vector3(1.08f, 1.08f, 1.08f)), (0.8f, Vector3.One))
            .AddEvent(1f, nameof(DamagableAnimHandler.OnReviveAnimDone));
        return new List<AnimationClip> { damaging, revive };
    }

    // --- helpers --------------------------------------------------------------------------------------

    static Rig Frame(Transform parent, string name, Vector3 at, float hitRadius, float hitHeight, float shadowSize)
    {
        // Builds the skeleton shared by the three resources, with Healthy showing and Stump and
        // Withered hidden. The builders then fill these empty objects with shapes.
        var root = new GameObject(name, parent);
        // This is the world position, so it holds wherever the parent stands, while the children
        // below are placed locally.
        root.transform.position = at;
        var visual = new GameObject("Visual", root.transform);
        var body = new GameObject(BodyPath, visual.transform);
        var healthy = new GameObject("Healthy", body.transform);
        var stump = new GameObject("Stump", body.transform);
        stump.SetActive(false);
        var withered = new GameObject("Withered", root.transform);
        withered.SetActive(false);
        var shadow = new GameObject("Shadow", root.transform);
        var blob = Shape(shadow.transform, "Blob", Mesh.Cylinder, new Vector3(0, 0.02f, 0), new Vector3(shadowSize, 0.005f, shadowSize), new Color(0f, 0f, 0f, 0.28f));
        // The colour has an alpha of 0.28, which needs the transparent shader to show. The disc is
        // itself the painted shadow, so it must not cast one.
        blob.material.shader = ShaderKind.Transparent;
        blob.castShadow = false;
        // The collider hangs under Shadow, so switching the shadow off takes the collider out with
        // it.
        var hitGo = new GameObject("Hit", shadow.transform) { layer = GameLayers.Resource };
        // Lifts the capsule's centre by half its height, so it starts at the ground: 2.4 for a
        // tree gives a centre of 1.2.
        hitGo.transform.localPosition = new Vector3(0, hitHeight / 2f, 0);
        var hit = hitGo.AddComponent<CapsuleCollider>();
        hit.radius = hitRadius;
        // A capsule cannot be lower than its two round ends together. The present sizes pass
        // unchanged; a bush comes nearest, with 1.0 against 0.9.
        hit.height = Math.Max(hitHeight, 2f * hitRadius);
        var clips = visual.AddComponent<ClipPlayer>();
        // Nothing moves until a clip is asked for. The player gets no clips here; ResourceClips
        // makes them.
        clips.playAutomatically = false;
        return new Rig { Root = root, Visual = visual, Body = body, Healthy = healthy, Stump = stump, Withered = withered, Shadow = shadow, Hit = hit, Animation = clips };
    }

    /// <summary>
    /// Adds a hidden piece under Body, so it shakes along with the rest, and returns its transform
    /// for the caller to put shapes in. Calling it also sets the piece's index in Parts.
    /// </summary>
    static Transform Part(Rig rig, string name)
    {
        var part = new GameObject(name, rig.Body.transform);
        part.SetActive(false);
        rig.Parts.Add(part);
        return part.transform;
    }

    /// <summary>
    /// Makes a one-shot puff: looping and the steady rate are off, so the particles come from the
    /// burst at time 0 alone, and something has to play it.
    /// </summary>
    static ParticleSystem Burst(Transform under, string name, Vector3 at, Color color, float radius, float size)
    {
        var go = new GameObject(name, under);
        go.transform.localPosition = at;
        var ps = go.AddComponent<ParticleSystem>();
        ps.loop = false;
        ps.playOnAwake = false;
        ps.duration = 0.2f;
        ps.rateOverTime = 0f;
        ps.shape = ParticleShape.Sphere;
        ps.shapeRadius = radius;
        ps.startSpeed = new ParticleRange(1.5f, 3f);
        ps.startLifetime = new ParticleRange(0.7f, 1.2f);
        // Sizes vary by 30 percent either way: 0.16 gives 0.112 to 0.208.
        ps.startSize = new ParticleRange(size * 0.7f, size * 1.3f);
        ps.startColor = color;
        ps.endSize = 0.4f;
        ps.gravityModifier = 0.5f;
        ps.drag = 0.8f;
        ps.spinSpeed = new ParticleRange(90f, 360f);
        // Particles already in the air stay where they are if the rig moves.
        ps.simulationSpace = ParticleSpace.World;
        // Room for five bursts of eight at once, so quick hits can overlap.
        ps.maxParticles = 40;
        ps.bursts = new[] { new ParticleBurst(0f, 8) };
        return ps;
    }

    /// <summary>
    /// Sets local position and scale, so a shape put under another shape inherits that one's scale.
    /// Rotation is left to the caller.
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
