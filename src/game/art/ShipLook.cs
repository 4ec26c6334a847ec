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
        // Lerp moves from the first colour towards the second, so a wreck is dark wood turned 35%
        // to the island's rock, and a whole ship is island wood turned 40% to plank.
        var hullColor = wrecked ? Color.Lerp(DarkWood, p.Rock, 0.35f) : Color.Lerp(p.Wood, Plank, 0.4f);
        var trim = wrecked ? Color.Lerp(DarkWood, p.Rock, 0.5f) : p.Roof;
        WellLook.Shape(ship, "Hull", Mesh.Cube, new Vector3(0, 0.35f, 0), new Vector3(3.4f, 1.6f, 7f), hullColor);
        // Turned 45 degrees, the 2.4 square shows a corner forward; it reaches about z 5.4, past
        // the hull's front face at 3.5.
        WellLook.Shape(ship, "Bow", Mesh.Cube, new Vector3(0, 0.45f, 3.7f), new Vector3(2.4f, 1.5f, 2.4f), hullColor, new Vector3(0, 45, 0));
        WellLook.Shape(ship, "Stern", Mesh.Cube, new Vector3(0, 1.05f, -3.1f), new Vector3(3.2f, 1f, 1.4f), hullColor);
        foreach (float side in new[] { -1f, 1f })
            WellLook.Shape(ship, "Trim", Mesh.Cube, new Vector3(side * 1.72f, 1.22f, 0), new Vector3(0.14f, 0.16f, 7.1f), trim);
        // Its top at 1.19 clears the hull's top at 1.15, otherwise the hull colour would cover the
        // planks.
        WellLook.Shape(ship, "Deck", Mesh.Cube, new Vector3(0, 1.16f, 0.2f), new Vector3(3.1f, 0.06f, 6.6f), Plank);
        // An empty marker with no mesh, made before the wreck branch so that both kinds of ship
        // have it.
        var bowTip = new GameObject("BowTip", ship);
        bowTip.transform.localPosition = new Vector3(0, 1.2f, 5.2f);
        if (wrecked)
        {
            WellLook.Shape(ship, "BrokenMast", Mesh.Cylinder, new Vector3(0, 2.0f, 0.4f), new Vector3(0.22f, 0.9f, 0.22f), DarkWood, new Vector3(0, 0, 14));
            // A dark slab barely proud of the hull side at x 1.7; nothing is cut out of the hull.
            WellLook.Shape(ship, "Hole", Mesh.Cube, new Vector3(1.72f, 0.3f, -0.6f), new Vector3(0.05f, 0.7f, 1.4f), new Color(0.12f, 0.1f, 0.08f));
            WellLook.Shape(ship, "Rag", Mesh.Cube, new Vector3(0.3f, 2.3f, 0.6f), new Vector3(0.05f, 0.9f, 1.1f), Color.Lerp(Sail, p.Rock, 0.5f), new Vector3(0, 0, 14));
            return ship;
        }
        WellLook.Shape(ship, "Mast", Mesh.Cylinder, new Vector3(0, 4.1f, 0.4f), new Vector3(0.24f, 3f, 0.24f), DarkWood);
        WellLook.Shape(ship, "Sail", Mesh.Cube, new Vector3(0, 4.6f, 0.65f), new Vector3(3.2f, 3.2f, 0.06f), Sail);
        // Thicker than the sail and set slightly back, so it shows on the side facing the mast
        // (0.585 against the sail's 0.62) and stays inside the sail's front face.
        WellLook.Shape(ship, "Stripe", Mesh.Cube, new Vector3(0, 4.6f, 0.62f), new Vector3(3.22f, 0.5f, 0.07f), p.Roof);
        WellLook.Shape(ship, "Flag", Mesh.Cube, new Vector3(0.35f, 7.3f, 0.4f), new Vector3(0.7f, 0.4f, 0.04f), p.Roof);
        return ship;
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
