/*
 * Checks that the HUD stays inside the window, readable and free of overlaps at several window
 * shapes and UI scales. Each test calls Start, which populates World 1, sets the window size and
 * scale and taps past the start screen. The test must then step the host so that the layout
 * settles before anything is measured. OnScreen turns each rectangle into window pixels, and
 * Overlap compares two of them.
 */
using Pellix.Inventory;

public class HudLayoutTests : IDisposable
{
    GameTestHost? host;
    public void Dispose() => host?.Dispose();

    /// <summary>A rectangle's corners in window pixels.</summary>
    static (Vector2 min, Vector2 max) OnScreen(RectTransform rt)
    {
        var r = rt.rect;
        // Converts two opposite corners and sorts them again by axis, so min stays the smaller one
        // even if the conversion flips a direction.
        var a = RectTransformUtility.LocalPointToScreenPoint(rt, r.min);
        var b = RectTransformUtility.LocalPointToScreenPoint(rt, r.max);
        return (Vector2.Min(a, b), Vector2.Max(a, b));
    }

    /// <summary>
    /// The comparisons are strict, so boxes that only touch count as apart: 0..10 and 10..20 don't
    /// overlap, because 10 &lt; 10 is false.
    /// </summary>
    static bool Overlap((Vector2 min, Vector2 max) a, (Vector2 min, Vector2 max) b)
        => a.min.X < b.max.X && b.min.X < a.max.X && a.min.Y < b.max.Y && b.min.Y < a.max.Y;

    /// <summary>World 1's content in a window of this size at this UI scale, past the start screen.</summary>
    void Start(int width, int height, float uiScale = 1f)
    {
        host = GameTestHost.StartScene(_ =>
        {
            var world = new WorldBuild { Scene = SceneManager.Current.ActiveScene, WorldIndex = 0, Palette = IslandWorld.Palettes[0] };
            WorldContent.Populate(world);
        });
        // The window size and scale are set before the first steps, so the start screen is already
        // laid out for them. The scale is written even at its default of 1, so a test doesn't
        // depend on a value set earlier.
        host.Engine.Backend = new HeadlessBackend(width, height);
        Display.UiScale = uiScale;
        host.Step(2);
        host.Find<StartPanel>()!.TapToStart();
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    public void A_full_HUD_fits_the_window_reads_large_enough_and_the_corner_and_the_centre_never_overlap(int width, int height)
    {
        Start(width, height);
        var backpack = ItemAssets.Shared.PlayerInventoryRef.ConnectedInventory!;
        // Six kinds of item and a six-digit cash amount fill the HUD, so that crowded rows and
        // long text are what gets measured.
        foreach (var id in new[] { "wood", "plank", "stone", "strawberry", "blueberry", "corn" }) backpack.Add(id, 2);
        backpack.Add("cash", 123456);
        host!.Step(2);

        var hud = host.Find<GamePlayPanel>()!.content!;
        var window = new Vector2(width, height);
        foreach (var g in hud.GetComponentsInChildren<Graphic>())
        {
            var (min, max) = OnScreen(g.rectTransform);
            Assert.True(min.X >= 0 && min.Y >= 0 && max.X <= window.X && max.Y <= window.Y, $"{g.name} at {min}..{max} leaves the {window} window");
            if (g is Text t)
            {
                // Height on screen over height in local units gives the scale, which turns the
                // font size into pixels. A size of 24 in a box 40 units high drawn 60 pixels high
                // gives 24 * 60 / 40 = 36.
                float pixels = t.ResolvedFontSize * (max.Y - min.Y) / t.rectTransform.rect.height;
                Assert.True(pixels >= 16f, $"{t.name} '{t.text}' is {pixels} pixels high");
                // Scales the preferred width from the largest font size down to the one in use:
                // 200 at size 40 becomes 100 at size 20. The floor of 1 avoids dividing by zero,
                // and one unit of slack absorbs rounding.
                Assert.True(t.preferredWidth * t.ResolvedFontSize / MathF.Max(t.fontSizeMax, 1) <= t.rectTransform.rect.width + 1f, $"{t.name} '{t.text}' is cut");
            }
        }
        var corner = OnScreen(hud.transform.Find("TopLeft")!.GetComponent<RectTransform>()!.transform.Find("Level")!.GetComponent<RectTransform>()!);
        var cash = OnScreen(hud.transform.Find("TopLeft")!.Find("Cash")!.GetComponent<RectTransform>()!);
        var capacity = OnScreen(hud.transform.Find("Capacity")!.GetComponent<RectTransform>()!);
        Assert.False(Overlap(cash, capacity) || Overlap(corner, capacity), $"capacity {capacity} meets the corner {cash} / {corner}");
    }

    [Theory]
    [InlineData(1280, 720, 100)]
    [InlineData(720, 1280, 100)]
    [InlineData(1024, 768, 100)]
    [InlineData(720, 1280, 150)]
    [InlineData(720, 1280, 80)]
    [InlineData(1280, 720, 150)]
    [InlineData(1024, 768, 150)]
    [InlineData(1024, 768, 80)]
    public void The_top_right_buttons_the_objective_box_and_the_backpack_keep_apart_at_every_window_shape_and_ui_scale(int width, int height, int uiScale)
    {
        // The scale is given in percent, so 150 becomes 1.5. The float divisor matters:
        // whole-number division would turn 80 into 0.
        Start(width, height, uiScale / 100f);
        host!.Step(2);

        (string, (Vector2 min, Vector2 max))[] pieces =
        {
            ("pause", OnScreen(host.Find<GamePlayPanel>()!.content!.transform.Find("Pause")!.GetComponent<RectTransform>()!)),
            ("gear", OnScreen(host.Find<Setting>()!.gearButton!.GetComponent<RectTransform>()!)),
            ("notepad", OnScreen(host.Find<NotePadBtn>()!.button!.GetComponent<RectTransform>()!)),
            ("objective box", OnScreen(host.Find<GameTaskUIHandler>()!.GetComponent<RectTransform>()!.transform.Find("InfoBox")!.GetComponent<RectTransform>()!)),
            ("backpack", OnScreen(host.Find<GamePlayPanel>()!.content!.transform.Find("Capacity")!.GetComponent<RectTransform>()!)),
        };
        var window = new Vector2(width, height);
        for (int i = 0; i < pieces.Length; i++)
        {
            var (name, r) = pieces[i];
            Assert.True(r.min.X >= 0 && r.min.Y >= 0 && r.max.X <= window.X && r.max.Y <= window.Y, $"the {name} at {r.min}..{r.max} leaves the {window} window");
            // Starting at i + 1 compares each pair once and never a piece with itself, so the five
            // pieces give ten comparisons.
            for (int j = i + 1; j < pieces.Length; j++)
                Assert.False(Overlap(r, pieces[j].Item2), $"the {name} {r} meets the {pieces[j].Item1} {pieces[j].Item2}");
        }
    }
}
