/*
 * Checks the painted icons by reading their raw pixels, and checks that lookups by name, item id
 * or unknown text lead to the right shared sprite. Pixels holds four bytes per pixel, red, green,
 * blue and alpha, row after row. In a sprite 128 wide, pixel (x, y) therefore starts at (y * 128 +
 * x) * 4, and adding 3 gives its alpha.
 */
namespace Lifebubble.Game.Tests.Art;

public class ItemIconsTests
{
    /// <summary>
    /// Each name becomes a test case of its own, so a new item icon gets the pixel checks only once
    /// it is listed here.
    /// </summary>
    public static TheoryData<string> ItemNames => new()
    {
        "Log", "Plank", "Berry", "BlueBerry", "Stone", "Coin", "Corn", "Rope",
        "Axe", "Sickle", "Scythe", "Hammer", "Backpack", "Unknown",
        "Saw", "Bridge", "Ship",
    };

    [Theory]
    [MemberData(nameof(ItemNames))]
    public void Each_item_icon_is_a_128_square_with_several_colours_and_clear_corners(string name)
    {
        var s = ItemIcons.Get(name);
        Assert.Equal(128, s.Width);
        Assert.Equal(128, s.Height);

        // Holds bucket numbers rather than colours: each channel keeps its top three bits, giving
        // 8 levels. The colour (200, 100, 40) becomes levels 6, 3 and 1, which pack into 6 * 64 +
        // 3 * 8 + 1 = 409.
        var colours = new HashSet<int>();
        int opaque = 0;
        for (int i = 0; i < s.Pixels.Length; i += 4)
        {
            // Softened edge pixels are left out, so they add neither to the coverage nor to the
            // colour count.
            if (s.Pixels[i + 3] < 250) continue;
            opaque++;
            // Coarse buckets, so shading steps do not count as separate colours.
            colours.Add((s.Pixels[i] >> 5) << 6 | (s.Pixels[i + 1] >> 5) << 3 | (s.Pixels[i + 2] >> 5));
        }
        // At least an eighth of the square must be covered, which is more than 2048 of 16384
        // pixels.
        Assert.True(opaque > 128 * 128 / 8, $"{name} covers only {opaque} pixels");
        Assert.True(colours.Count >= 5, $"{name} has only {colours.Count} colours");
        foreach (var (x, y) in new[] { (0, 0), (127, 0), (0, 127), (127, 127), (3, 3), (124, 124) })
            Assert.Equal(0, s.Pixels[(y * 128 + x) * 4 + 3]);
    }

    [Fact]
    public void Icons_are_painted_once_and_item_ids_find_them()
    {
        // Same compares references, so these lines prove both that the names are aliases and that
        // a repeated request returns the existing sprite.
        Assert.Same(ItemIcons.Get("Log"), ItemIcons.Get("log"));
        Assert.Same(ItemIcons.Get("Log"), ItemIcons.Get("wood"));
        Assert.Same(ItemIcons.Get("Coin"), ItemIcons.Get("cash"));
        Assert.Same(ItemIcons.Get("Berry"), ItemIcons.Get("strawberry"));
        Assert.Same(ItemIcons.Get("BlueBerry"), ItemIcons.Get("blueberry"));
        Assert.NotSame(ItemIcons.Get("Berry"), ItemIcons.Get("BlueBerry"));
    }

    /// <summary>The mean colour of the opaque pixels.</summary>
    static Vector3 Mean(Sprite s)
    {
        var sum = Vector3.Zero;
        int n = 0;
        for (int i = 0; i < s.Pixels.Length; i += 4)
            if (s.Pixels[i + 3] >= 250) { sum += new Vector3(s.Pixels[i], s.Pixels[i + 1], s.Pixels[i + 2]); n++; }
        // The divisor is at least 1, so a sprite without opaque pixels gives a zero vector instead
        // of NaN.
        return sum / Math.Max(n, 1);
    }

    [Fact]
    public void Every_item_kind_has_an_icon_and_a_pickup_of_its_own_and_blueberries_are_blue()
    {
        // The test creates game objects of its own further down, so it starts from a reset engine.
        Engine.Reset();
        var kinds = ItemAssets.Shared.Catalogue.scriptableItems;
        var icons = kinds.Select(k => ItemIcons.Get(k.iconName)).ToList();
        // Two kinds sharing a sprite, for instance because both fell back to the question mark,
        // would make the distinct count smaller.
        Assert.Equal(kinds.Count, icons.Distinct().Count());
        var blue = Mean(ItemIcons.Get(ItemAssets.Shared.Blueberry.iconName));
        // Blue must beat red by 30 percent: with a mean red of 90, blue has to be above 117.
        Assert.True(blue.Z > blue.X * 1.3f, $"the blueberry icon's mean colour is {blue}");
        var red = Mean(ItemIcons.Get(ItemAssets.Shared.Strawberry.iconName));
        Assert.True(red.X > red.Z * 1.3f, $"the strawberry icon's mean colour is {red}");

        var ground = new GameObject("Ground").transform;
        // Pickups are told apart by colour alone, and cash is left out of the comparison.
        var looks = kinds.Where(k => k != ItemAssets.Shared.Cash)
            .Select(k => (k.id, HarvestLook.PickupModel(new GameObject(k.id, ground).transform, k.iconName).color)).ToList();
        Assert.Equal(looks.Count, looks.Select(l => l.color).Distinct().Count());
    }

    [Fact]
    public void Icons_asked_for_from_several_threads_at_once_are_one_painting_each()
    {
        // The start-up paints the icons on a worker while the world asks for them.
        var seen = new Sprite[6][];
        // Each round writes only its own slot of the array, so the test needs no lock.
        Parallel.For(0, seen.Length, t => seen[t] = ItemIcons.Names.Select(ItemIcons.Get).ToArray());
        foreach (var round in seen)
            for (int i = 0; i < round.Length; i++) Assert.Same(ItemIcons.Get(ItemIcons.Names[i]), round[i]);
    }

    [Fact]
    public void A_missing_name_shows_the_question_mark_and_logs_once()
    {
        var lines = new List<string>();
        // Filtering on the odd name keeps unrelated log lines out of the count.
        void Capture(LogLevel _, string text) { if (text.Contains("no-such-thing")) lines.Add(text); }
        Log.Written += Capture;
        try
        {
            Assert.Same(ItemIcons.Get("Unknown"), ItemIcons.Get("no-such-thing"));
            Assert.Same(ItemIcons.Get("Unknown"), ItemIcons.Get("no-such-thing"));
            // A null name also gets the question mark.
            Assert.Same(ItemIcons.Get("Unknown"), ItemIcons.Get(null));
        }
        finally { Log.Written -= Capture; }
        Assert.Single(lines);
    }

    [Fact]
    public void Ui_shapes_are_white_and_stretchable()
    {
        var panel = ItemIcons.Get("RoundedPanel");
        Assert.Equal(new Vector4(40, 40, 40, 40), panel.border);
        Assert.Equal(0, panel.Pixels[3]);                                 // rounded corner
        // The byte offset of pixel (64, 64), which is (8192 + 64) * 4 = 33024.
        int middle = (64 * 128 + 64) * 4;
        Assert.Equal(new byte[] { 255, 255, 255, 255 }, panel.Pixels[middle..(middle + 4)]);

        var ring = ItemIcons.Get("Ring");
        Assert.Equal(0, ring.Pixels[(64 * 128 + 64) * 4 + 3]);           // hollow middle
        Assert.Equal(255, ring.Pixels[(64 * 128 + 8) * 4 + 3]);          // solid band

        var bar = ItemIcons.Get("Bar");
        Assert.Equal(32, bar.Height);
        Assert.True(bar.border.X > 0 && bar.border.Z > 0);
        Assert.Equal(255, ItemIcons.Get("Circle").Pixels[(64 * 128 + 64) * 4 + 3]);
    }
}
