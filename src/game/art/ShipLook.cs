/// <summary>The bridges and the ship, from primitives.</summary>
public static class ShipLook
{
    public static readonly Color Plank = new(0.62f, 0.44f, 0.26f);
    public static readonly Color DarkWood = new(0.36f, 0.24f, 0.15f);
    public static readonly Color Sail = new(0.96f, 0.94f, 0.86f);
    public static readonly Color Rope = new(0.78f, 0.68f, 0.48f);

    /// <summary>
    /// Shared by the deck, its rails and the hammered parts, so changing it moves them together.
    /// </summary>
    const float DeckWidth = 3f;

    /// <summary>The finished deck along local +z, <paramref name="length"/> long, its top a little above the banks.</summary>
    public static void Deck(Transform deck, float length)
    {
        // Picks the nearest whole number of half-unit planks, and step then stretches or shrinks
        // them to fill the length exactly: 3.2 gives 6.4, so 6 planks about 0.533 apart. The
        // minimum of two holds for very short decks.
        int planks = Math.Max(2, (int)MathF.Round(length / 0.5f));
        float step = length / planks;
        for (int i = 0; i < planks; i++)
        {
            // The half step puts the plank's centre, not its edge, at z; for length 3 the centres
            // run from -1.25 to 1.25. Only 92% of the step is filled, which leaves a thin gap
            // between neighbours.
            float z = -length / 2 + step * (i + 0.5f);
            var tint = i % 2 == 0 ? Plank : Color.Lerp(Plank, DarkWood, 0.18f);
            WellLook.Shape(deck, "Plank", Mesh.Cube, new Vector3(0, 0f, z), new Vector3(DeckWidth, 0.14f, step * 0.92f), tint);
        }
        foreach (float side in new[] { -1f, 1f })
        {
            // At x 1.45 and 0.1 wide, the rail's outer face lies flush with the deck edge at 1.5.
            WellLook.Shape(deck, "Rail", Mesh.Cube, new Vector3(side * (DeckWidth / 2 - 0.05f), 0.62f, 0), new Vector3(0.1f, 0.1f, length), DarkWood);
            // Posts stand at both ends and at each third: -3, -1, 1 and 3 for length 6. The extra
            // 0.01 keeps the last post when float sums land just past the end. The length must be
            // above zero, since z advances by a third of it.
            for (float z = -length / 2; z <= length / 2 + 0.01f; z += length / 3)
                WellLook.Shape(deck, "Post", Mesh.Cube, new Vector3(side * (DeckWidth / 2 - 0.05f), 0.0f, z), new Vector3(0.14f, 1.5f, 0.14f), DarkWood);
        }
    }

    /// <summary>The deck's planks one by one, laid as it is hammered.</summary>
    public static List<GameObject> DeckParts(Transform parent, Vector3 centre, Quaternion rotation, float length)
    {
        var parts = new List<GameObject>();
        // The count is fixed, so a longer bridge gets longer pieces rather than more of them:
        // length 6 gives centres from -2.5 to 2.5.
        int count = 6;
        for (int i = 0; i < count; i++)
        {
            float z = -length / 2 + length * (i + 0.5f) / count;
            var r = WellLook.Shape(parent, "DeckPart", Mesh.Cube, Vector3.Zero, new Vector3(DeckWidth * 0.9f, 0.12f, length / count * 0.85f), Plank);
            // Replaces the zero position given to Shape with a world pose: the offset along the
            // deck is turned by rotation and then added to centre, so both arguments are in world
            // space.
            r.transform.SetPositionAndRotation(centre + Vector3.Transform(new Vector3(0, 0.02f, z), rotation), rotation);
            // Pieces start hidden and are listed from the local -z end to the +z end, so showing
            // them in list order lays the deck across.
            r.gameObject.SetActive(false);
            parts.Add(r.gameObject);
        }
        return parts;
    }

    /// <summary>The stumps of an old bridge on both banks.</summary>
    public static GameObject BridgeRuin(Transform parent, Quaternion rotation, float length)
    {
        var ruin = new GameObject("Ruin", parent);
        ruin.transform.localRotation = rotation;
        // One stump per corner, 0.4 in from the ends: length 6 puts them at z ±2.6.
        foreach (float end in new[] { -1f, 1f })
            foreach (float side in new[] { -1f, 1f })
                WellLook.Shape(ruin.transform, "Stump", Mesh.Cylinder, new Vector3(side * 1.3f, 0.2f, end * (length / 2 - 0.4f)), new Vector3(0.22f, 0.45f, 0.22f), DarkWood);
        return ruin;
    }

    /// <summary>A ship with its bow along local +z; the hull's waterline at y 0.</summary>
    public static Transform Ship(Transform parent, string name, IslandPalette p, bool wrecked)
    {
        var ship = new GameObject(name, parent).transform;
        return wrecked ? Wreck(ship, p) : Repaired(ship, p);
    }

    /// <summary>Height of the repaired ship's deck above its waterline: where the player stands aboard.</summary>
    public const float DeckTop = 1.2f;

    /// <summary>The wreck's hull made whole: planked sides that flare out with a painted top strake and portholes, a
    /// pointed bow with its stem and bowsprit, a stern board with a raised aft deck and the rudder, a full deck inside
    /// rails on posts, and the mast with a crow's nest, two yards, the striped sail and its flag, stayed fore and aft
    /// and to both sides. The same shared primitives as the wreck, drawn with the other cubes and cylinders.</summary>
    static Transform Repaired(Transform ship, IslandPalette p)
    {
        var board = Color.Lerp(p.Wood, Plank, 0.4f);
        var boardDark = Color.Lerp(board, DarkWood, 0.35f);
        var bottom = Color.Lerp(DarkWood, Color.black, 0.3f);
        var paint = p.Roof;
        var deckLight = Color.Lerp(Plank, Color.white, 0.08f);
        var deckDark = Color.Lerp(Plank, DarkWood, 0.15f);
        void Part(string name, Mesh mesh, Vector3 at, Vector3 size, Color color, Vector3? euler = null) => WellLook.Shape(ship, name, mesh, at, size, color, euler);
        void Line(string name, Vector3 from, Vector3 to, float thickness, Color color)
        {
            var d = to - from;
            var r = WellLook.Shape(ship, name, Mesh.Cylinder, (from + to) / 2, new Vector3(thickness, d.Length() / 2, thickness), color);
            r.transform.localRotation = Quat.FromToRotation(Vector3.UnitY, Vector3.Normalize(d));
        }

        // The hull: keel and a filled inside under the planked sides, so no gap shows between the rows.
        Part("Keel", Mesh.Cube, new Vector3(0, -0.15f, 0.2f), new Vector3(2.2f, 0.5f, 6.4f), bottom);
        Part("Inside", Mesh.Cube, new Vector3(0, 0.55f, 0.1f), new Vector3(2.5f, 1.1f, 6.1f), boardDark);
        for (int row = 0; row < 3; row++)
        {
            float y = 0.12f + row * 0.4f;
            var tint = row == 2 ? paint : row == 0 ? boardDark : board;
            foreach (float side in new[] { -1f, 1f })
                Part("Strake", Mesh.Cube, new Vector3(side * (1.2f + row * 0.1f), y, 0.1f), new Vector3(0.1f, 0.38f, 6.4f), tint, new Vector3(0, 0, -side * 12f));
        }
        foreach (float side in new[] { -1f, 1f })
            for (int i = 0; i < 3; i++)
                Part("Porthole", Mesh.Cylinder, new Vector3(side * 1.36f, 0.56f, -1.6f + i * 1.6f), new Vector3(0.26f, 0.03f, 0.26f), bottom, new Vector3(0, 0, 90f - side * 12f));
        // The bow: boards closing to the stem, the bowsprit over where the gangway goes down.
        foreach (float side in new[] { -1f, 1f })
        {
            Part("BowBoard", Mesh.Cube, new Vector3(side * 0.66f, 0.55f, 3.95f), new Vector3(0.12f, 1.3f, 1.75f), board, new Vector3(0, -side * 36f, -side * 10f));
            Part("BowStrake", Mesh.Cube, new Vector3(side * 0.72f, 1.0f, 3.95f), new Vector3(0.13f, 0.36f, 1.76f), paint, new Vector3(0, -side * 36f, -side * 10f));
        }
        Part("Stem", Mesh.Cube, new Vector3(0, 0.9f, 4.6f), new Vector3(0.22f, 1.9f, 0.22f), DarkWood, new Vector3(-14f, 0, 0));
        Line("Bowsprit", new Vector3(0, 1.35f, 4.3f), new Vector3(0, 2.2f, 6.3f), 0.12f, DarkWood);
        // The stern: its boards, the raised aft deck with a rail, and the rudder.
        for (int row = 0; row < 3; row++)
            Part("Transom", Mesh.Cube, new Vector3(0, 0.12f + row * 0.4f, -3.12f), new Vector3(2.5f + row * 0.2f, 0.38f, 0.14f), row == 2 ? paint : board);
        Part("AftDeck", Mesh.Cube, new Vector3(0, 1.45f, -2.45f), new Vector3(2.8f, 0.5f, 1.35f), board);
        Part("AftRail", Mesh.Cube, new Vector3(0, 2.05f, -3.05f), new Vector3(2.8f, 0.1f, 0.1f), DarkWood);
        foreach (float x in new[] { -1.3f, 0f, 1.3f })
            Part("AftPost", Mesh.Cube, new Vector3(x, 1.85f, -3.05f), new Vector3(0.1f, 0.4f, 0.1f), DarkWood);
        Part("Rudder", Mesh.Cube, new Vector3(0, 0.35f, -3.3f), new Vector3(0.12f, 1.1f, 0.55f), DarkWood);
        // The deck: whole boards across, a diamond at the bow.
        for (int i = 0; i < 10; i++)
            Part("DeckBoard", Mesh.Cube, new Vector3(0, DeckTop - 0.04f, -1.95f + i * 0.5f), new Vector3(2.6f, 0.08f, 0.47f), i % 2 == 0 ? deckLight : deckDark);
        Part("BowDeck", Mesh.Cube, new Vector3(0, DeckTop - 0.05f, 3.45f), new Vector3(1.4f, 0.08f, 1.4f), deckDark, new Vector3(0, 45f, 0));
        // Rails on posts along both sides, closing at the stem.
        foreach (float side in new[] { -1f, 1f })
        {
            Part("Rail", Mesh.Cube, new Vector3(side * 1.42f, 1.55f, 0.25f), new Vector3(0.12f, 0.1f, 5.7f), DarkWood);
            for (int i = 0; i < 6; i++)
                Part("RailPost", Mesh.Cube, new Vector3(side * 1.42f, 1.36f, -2.2f + i * 0.98f), new Vector3(0.1f, 0.34f, 0.1f), DarkWood);
            Line("BowRail", new Vector3(side * 1.42f, 1.55f, 3.1f), new Vector3(side * 0.12f, 1.6f, 4.6f), 0.1f, DarkWood);
        }
        // The mast with its crow's nest, the yards and the striped sail between them, the flag on top.
        Part("Mast", Mesh.Cylinder, new Vector3(0, 4.1f, 0.4f), new Vector3(0.24f, 3f, 0.24f), DarkWood);
        Part("Nest", Mesh.Cylinder, new Vector3(0, 6.25f, 0.4f), new Vector3(0.75f, 0.14f, 0.75f), DarkWood);
        foreach (float y in new[] { 2.75f, 5.75f })
            Part("Yard", Mesh.Cylinder, new Vector3(0, y, 0.62f), new Vector3(0.11f, 1.9f, 0.11f), DarkWood, new Vector3(0, 0, 90f));
        Part("Sail", Mesh.Cube, new Vector3(0, 4.25f, 0.7f), new Vector3(3.4f, 2.9f, 0.06f), Sail);
        Part("Stripe", Mesh.Cube, new Vector3(0, 4.25f, 0.7f), new Vector3(3.42f, 0.5f, 0.08f), paint);
        Part("Flag", Mesh.Cube, new Vector3(0.35f, 7.3f, 0.4f), new Vector3(0.7f, 0.4f, 0.04f), paint);
        // The stays: to the bowsprit, down to the stern, and two to each rail.
        var head = new Vector3(0, 6.9f, 0.4f);
        Line("Forestay", head, new Vector3(0, 2.2f, 6.3f), 0.04f, Rope);
        Line("Backstay", head, new Vector3(0, 2.05f, -3.0f), 0.04f, Rope);
        foreach (float side in new[] { -1f, 1f })
            foreach (float z in new[] { -0.3f, 1.1f })
                Line("Shroud", head, new Vector3(side * 1.42f, 1.55f, z), 0.04f, Rope);
        var bowTip = new GameObject("BowTip", ship);
        bowTip.transform.localPosition = new Vector3(0, DeckTop, 5.2f);
        return ship;
    }

    /// <summary>Top of the wreck's broken mast above its waterline.</summary>
    public const float WreckMastTop = 3.3f;

    /// <summary>A weathered hull of planked sides that flare out, a pointed bow with its stem post, a stern board, a
    /// deck with boards gone, one side stove in down to the ribs, and the mast snapped with its top and torn sail
    /// fallen over the side. All shared primitives, so it is drawn with the other cubes and cylinders.</summary>
    static Transform Wreck(Transform ship, IslandPalette p)
    {
        var board = Color.Lerp(DarkWood, p.Rock, 0.3f);
        var boardLight = Color.Lerp(Plank, p.Rock, 0.4f);
        var rib = Color.Lerp(DarkWood, Color.black, 0.35f);
        var dark = new Color(0.1f, 0.08f, 0.06f);
        var deckBoard = Color.Lerp(Plank, p.Rock, 0.3f);
        void Part(string name, Mesh mesh, Vector3 at, Vector3 size, Color color, Vector3? euler = null) => WellLook.Shape(ship, name, mesh, at, size, color, euler);

        // Below the boards: the dark inside, seen through the hole and the missing deck boards.
        Part("Keel", Mesh.Cube, new Vector3(0, -0.15f, 0.2f), new Vector3(2.2f, 0.5f, 6.4f), board);
        Part("Inside", Mesh.Cube, new Vector3(0, 0.45f, 0.1f), new Vector3(2.3f, 1f, 6f), dark);
        const float sideLength = 6.4f, sideZ = 0.1f, holeFrom = -1.6f, holeTo = 0.4f;
        for (int row = 0; row < 3; row++)
        {
            float y = 0.12f + row * 0.4f;
            var tint = row % 2 == 0 ? board : boardLight;
            foreach (float side in new[] { -1f, 1f })
            {
                // Each row a little further out than the one below: the sides flare.
                float x = side * (1.2f + row * 0.1f);
                var tilt = new Vector3(0, 0, -side * 12f);
                bool stove = side > 0 && row > 0;
                if (!stove)
                {
                    Part("Strake", Mesh.Cube, new Vector3(x, y, sideZ), new Vector3(0.1f, 0.38f, sideLength), tint, tilt);
                    continue;
                }
                // The stove-in side: the row broken off either side of the hole, one end sprung outward.
                float aft = holeFrom - (sideZ - sideLength / 2) - row * 0.3f, fore = sideZ + sideLength / 2 - holeTo - (2 - row) * 0.25f;
                Part("Strake", Mesh.Cube, new Vector3(x, y, sideZ - sideLength / 2 + aft / 2), new Vector3(0.1f, 0.38f, aft), tint, tilt);
                Part("Strake", Mesh.Cube, new Vector3(x + 0.08f, y, sideZ + sideLength / 2 - fore / 2), new Vector3(0.1f, 0.38f, fore), tint,
                    new Vector3(0, row * 5f, -side * 12f));
            }
        }
        // The ribs behind the hole.
        for (int i = 0; i < 3; i++)
            Part("Rib", Mesh.Cube, new Vector3(1.22f, 0.55f, holeFrom + 0.3f + i * 0.65f), new Vector3(0.12f, 1.1f, 0.14f), rib, new Vector3(0, 0, -8f));
        // The bow: two boards closing to the stem post.
        foreach (float side in new[] { -1f, 1f })
            Part("BowBoard", Mesh.Cube, new Vector3(side * 0.62f, 0.5f, 3.95f), new Vector3(0.12f, 1.15f, 1.7f), board, new Vector3(0, -side * 36f, -side * 10f));
        Part("Stem", Mesh.Cube, new Vector3(0, 0.75f, 4.6f), new Vector3(0.22f, 1.7f, 0.22f), rib, new Vector3(-14f, 0, 0));
        // The stern's boards, the top one split off short.
        for (int row = 0; row < 3; row++)
        {
            float width = row == 2 ? 1.7f : 2.5f + row * 0.2f;
            Part("Transom", Mesh.Cube, new Vector3(row == 2 ? -0.45f : 0, 0.12f + row * 0.4f, -3.12f), new Vector3(width, 0.38f, 0.14f),
                row % 2 == 0 ? board : boardLight, new Vector3(0, 0, row == 2 ? 4f : 0));
        }
        Part("SternPost", Mesh.Cube, new Vector3(0.9f, 1.1f, -3.05f), new Vector3(0.16f, 0.7f, 0.16f), rib, new Vector3(0, 0, 18f));
        // The gunwale along the sound side.
        Part("Rail", Mesh.Cube, new Vector3(-1.46f, 1.15f, 0), new Vector3(0.14f, 0.12f, 6.2f), rib);
        // Deck boards across, some gone, one sprung.
        for (int i = 0; i < 11; i++)
        {
            if (i == 3 || i == 4 || i == 8) continue;
            float z = -2.6f + i * 0.5f;
            var euler = i == 5 ? new Vector3(-18f, 8f, 0) : new Vector3(0, i % 3 == 0 ? 3f : 0f, 0);
            Part("DeckBoard", Mesh.Cube, new Vector3(0, i == 5 ? 1.12f : 1.02f, z), new Vector3(2.4f, 0.06f, 0.44f), i % 2 == 0 ? deckBoard : boardLight, euler);
        }
        // The mast snapped above the deck, its top lying across the rail into the water with the torn sail.
        Part("MastStump", Mesh.Cylinder, new Vector3(0, 2.1f, 0.4f), new Vector3(0.28f, 1.1f, 0.28f), DarkWood, new Vector3(0, 0, 4f));
        Part("MastBreak", Mesh.Cone, new Vector3(0.08f, 3.25f, 0.4f), new Vector3(0.26f, 0.12f, 0.26f), DarkWood, new Vector3(10f, 0, 16f));
        Part("FallenMast", Mesh.Cylinder, new Vector3(-1.7f, 1.05f, -0.5f), new Vector3(0.22f, 2.3f, 0.22f), DarkWood, new Vector3(0, 28f, 74f));
        Part("Yard", Mesh.Cylinder, new Vector3(-2.6f, 0.55f, -1.1f), new Vector3(0.12f, 1.4f, 0.12f), DarkWood, new Vector3(80f, 0, 10f));
        Part("TornSail", Mesh.Cube, new Vector3(-2.2f, 0.7f, -0.4f), new Vector3(0.04f, 1.3f, 1.9f), Color.Lerp(Sail, p.Rock, 0.4f), new Vector3(12f, 20f, 58f));
        Part("Rope", Mesh.Cylinder, new Vector3(-0.7f, 1.9f, 0.2f), new Vector3(0.04f, 1f, 0.04f), Rope, new Vector3(0, 30f, 62f));
        return ship;
    }

    /// <summary>What the wreck lost, afloat round it at the waterline: boards, a barrel and a crate.</summary>
    public static void WreckDebris(Transform parent, IslandPalette p)
    {
        var board = Color.Lerp(Plank, p.Rock, 0.4f);
        var dark = Color.Lerp(DarkWood, p.Rock, 0.3f);
        (Vector3 at, float yaw, bool light)[] boards =
        {
            (new(3.2f, 0.02f, -1.2f), 24f, true), (new(3.8f, 0.02f, 0.8f), -12f, false), (new(-3.6f, 0.02f, -2.6f), 64f, true),
            (new(2.6f, 0.02f, -3.9f), 100f, false), (new(-2.9f, 0.02f, 2.4f), -30f, false),
        };
        foreach (var (at, yaw, light) in boards)
            WellLook.Shape(parent, "LooseBoard", Mesh.Cube, at, new Vector3(0.4f, 0.08f, 1.6f), light ? board : dark, new Vector3(0, yaw, 4f));
        WellLook.Shape(parent, "Barrel", Mesh.Cylinder, new Vector3(2.9f, 0.1f, 2.3f), new Vector3(0.6f, 0.4f, 0.6f), dark, new Vector3(80f, 30f, 0));
        WellLook.Shape(parent, "Crate", Mesh.Cube, new Vector3(-3.1f, 0.05f, -0.4f), new Vector3(0.7f, 0.6f, 0.7f), board, new Vector3(8f, 35f, 12f));
    }

    /// <summary>A plank from the bow down to the shore.</summary>
    public static void Gangway(Transform parent, Vector3 from, Vector3 to)
    {
        // The plank's length, middle and direction all come from the two world points, which must
        // differ because d is normalised.
        var d = to - from;
        var plank = WellLook.Shape(parent, "Gangway", Mesh.Cube, Vector3.Zero, new Vector3(1f, 0.1f, d.Length()), Plank);
        plank.transform.SetPositionAndRotation((from + to) / 2, Quat.LookRotation(Vector3.Normalize(d), Vector3.UnitY));
    }
}
