/// <summary>World 2's own well with two steps, its grove and blueberry bushes round the well, in the green and
/// beyond it.</summary>
public static class World2Content
{
    public static readonly Vector3 WellPosition = new(6f, 0, 5f);
    public static readonly Vector3 DemandPadPosition = new(3.6f, 0, 2.6f);
    public static readonly Vector3 StoneWellPadPosition = new(8.8f, 0, 2.8f);
    public static readonly Vector3 PumpPosition = new(10.6f, 0, 7.4f), PumpPadPosition = new(10.6f, 0, 5.1f);

    public sealed class Assets
    {
        static Assets? shared;
        static Engine? sharedEngine;

        /// <summary>
        /// The constructor is private, so callers get their instance here. Both cache fields go in
        /// by ref, which lets PerEngine set the instance and its engine together.
        /// </summary>
        public static Assets Shared => PerEngine.Shared(ref shared, ref sharedEngine, () => new Assets());

        public readonly LifeBubbleExpandedEvent W2_Well_LifeBubbleExpanded = new();
        public readonly BubbleDemanderProgressEvent W2_Well_Progress = new();
        public readonly SavableDemandInfo.DataContainer W2_Well;

        Assets()
        {
            var items = ItemAssets.Shared;
            static SavableDemandInfo D(ScriptableInventoryItem item, int amount) => new() { item = item, demandAmount = amount };
            // Both steps share one progress event, so the index tells them apart; it has to match
            // the step's place in Data, 0 for S0 and 1 for S1.
            BubbleDemanderProgressChecker Check(int i) => new() { isProgressionValidByDefault = true, index = i, bubbleDemanderProgressEvent = W2_Well_Progress };
            W2_Well = new SavableDemandInfo.DataContainer
            {
                m_key = "W2Well",
                defaultDemandIndex = 0,
                defaultBubbleSize = BubblesContent.BaseBubbleRadius,
                Data =
                {
                    new BubbleDemandCollection_Savable
                    {
                        // Sizes are radii around the well. This step asks only for wood because
                        // the bushes stand outside the base bubble; at 22 it takes in the outer
                        // trees, picked up to 21 away, and the bushes, up to 20.
                        key = "S0", bubbleSize = 22f, expantionPreprationTimeInSec = 0f, progressChecker = Check(0),
                        demands = { D(items.Wood, 10) },
                    },
                    new BubbleDemandCollection_Savable
                    {
                        key = "S1", bubbleSize = 34f, expantionPreprationTimeInSec = 20f, progressChecker = Check(1),
                        demands = { D(items.Wood, 20), D(items.Blueberry, 10) },
                    },
                },
            };
        }
    }

    /// <summary>The well in the middle of its bubble, with its pad, panels and the two constructions its steps offer.</summary>
    public static void AddWellAndHarvest(WorldBuild world)
    {
        // In another world, or without a base bubble, nothing is added, harvest included.
        if (world.WorldIndex != 1 || world.BaseBubble == null) return;
        var assets = Assets.Shared;
        var well = WellContent.AddWellBody(world.BaseBubble, assets.W2_Well, assets.W2_Well_LifeBubbleExpanded);
        var root = well.gameObject;

        // The stone well hangs under the well's root and stands at its very position, while the
        // pump has no parent and a place of its own.
        var stoneWell = WellContent.AddSite<Buildable>(root.transform, "Site_StoneWell", root.transform.position, StoneWellPadPosition, "W2_StoneWell",
            "Stone well", 6, 0.4f, WellLook.WellParts, WellLook.WellFinished, WellLook.WellRuin, panelHeight: 3.4f);
        var pump = WellContent.AddSite<Buildable>(null, "Site_WaterPump", PumpPosition, PumpPadPosition, "W2_WaterPump", "Water pump",
            10, 0.4f, WellLook.PumpParts, t => WellLook.Finished(t, WellLook.PumpParts), null, panelHeight: 2.8f);
        well.allBuildables.AddRange(new[] { stoneWell, pump });
        WellContent.AddRequestPanel(root.transform, well, DemandPadPosition);
        WellContent.AddExpandButtonAndTimer(root.transform, well, DemandPadPosition);
        WellContent.AddDemandPad(well, DemandPadPosition);

        AddHarvest();
    }

    /// <summary>
    /// Static fields are set in the order they are written, so this array must stay below the
    /// positions it copies; above them it would hold zeros.
    /// </summary>
    static readonly Vector3[] Reserved = { WellPosition, DemandPadPosition, StoneWellPadPosition, PumpPosition, PumpPadPosition };

    /// <summary>Where World 2's resources stand: picked once from a fixed seed, on land and clear of everything else.</summary>
    public static (List<Vector2> inside, List<Vector2> outside, List<Vector2> bushes) Layout()
    {
        // A fresh generator with a fixed seed gives the same layout on each call. Rejected tries
        // use up numbers too, so changing a count, a distance or the order of the picks moves what
        // is picked afterwards.
        var rng = new GameRandom(2024);
        var taken = new List<Vector2>();
        var ship = ShipContent.World2;
        var keepOff = new List<Vector2>();
        foreach (var r in Reserved) keepOff.Add(new Vector2(r.X, r.Z));
        keepOff.Add(new Vector2(ship.RepairPad.X, ship.RepairPad.Z));
        keepOff.Add(new Vector2(ship.BuildPad.X, ship.BuildPad.Z));
        var centre = new Vector2(WellPosition.X, WellPosition.Z);
        // Tries random points in a ring around the well until it has enough. After 2000 tries it
        // returns what it found, so a list can be shorter than count.
        List<Vector2> Pick(int count, float minR, float maxR, float spacing)
        {
            var picked = new List<Vector2>();
            for (int tries = 0; picked.Count < count && tries < 2000; tries++)
            {
                float a = rng.Range(0f, MathF.Tau), r = rng.Range(minR, maxR);
                var p = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
                // The point's Y is the world's z. With a prop radius of 0.8 the start keeps 6.8
                // clear: (2, 5) lies 4 from the well but only 5.4 from the start, so it is
                // refused.
                if (World2Terrain.IsKeptClear(p.X, p.Y, 0.8f) || !IslandShapes.Main(1).Contains(p.X, p.Y, 4f)) continue;
                // Points taken by earlier groups count too, at the current group's spacing: a bush
                // may stand 1.8 from a tree, though outer trees keep 3 from the inner ones.
                if (Near(p, keepOff, 3.2f) || Near(p, taken, spacing) || NearRock(p)) continue;
                picked.Add(p);
                taken.Add(p);
            }
            return picked;
        }
        // Stopping 1.5 short of the base bubble's edge, with the outer groups starting 1.5 past
        // it, leaves a band 3 wide without trees or bushes.
        var inside = Pick(6, 4f, BubblesContent.BaseBubbleRadius - 1.5f, 2.8f);
        var outside = Pick(9, BubblesContent.BaseBubbleRadius + 1.5f, 21f, 3f);
        var bushes = Pick(6, BubblesContent.BaseBubbleRadius + 1.5f, 20f, 1.8f);
        return (inside, outside, bushes);
    }

    /// <summary>
    /// An empty list gives false, so the first pick passes, and a point exactly d away is allowed.
    /// </summary>
    static bool Near(Vector2 p, List<Vector2> others, float d)
    {
        foreach (var o in others)
            if (Vector2.Distance(p, o) < d) return true;
        return false;
    }

    static bool NearRock(Vector2 p)
    {
        foreach (var rock in World2Terrain.Rocks)
            if (Vector2.Distance(rock, p) < 2.6f) return true;
        return false;
    }

    static void AddHarvest()
    {
        var assets = HarvestAssets.Shared;
        var root = new GameObject("Harvest").transform;
        var (inside, outside, bushes) = Layout();
        foreach (var p in inside) HarvestContent.AddTree(root, new Vector3(p.X, 0, p.Y), assets);
        foreach (var p in outside) HarvestContent.AddTree(root, new Vector3(p.X, 0, p.Y), assets);
        foreach (var p in bushes) HarvestContent.AddBlueberry(root, new Vector3(p.X, 0, p.Y), assets);
        // Called last, when the trees and bushes are all under the root it is given.
        HarvestContent.UseBubbleDetectors(root);
    }
}
