/*
 * Checks the layouts that turn a place in a stack into a position: a grid, a rack of fixed slots
 * and a single column whose cells follow the height of each visual, plus the item stacker that
 * keeps item kinds on such a column. Scene builds the component under test and returns it after
 * two steps. On the layouts, AddToStack gives back a place and the caller moves the visual there,
 * so tests that check positions after a removal first place the visuals themselves.
 */
using Pellix.Stacking;

public class StackingTests : IDisposable
{
    GameTestHost? host;
    public void Dispose() => host?.Dispose();

    /// <summary>
    /// Fields set inside the build function are in place before the component's first frame, while
    /// those set on the returned object, such as a grid's cols and rows, change it after it has
    /// started.
    /// </summary>
    T Scene<T>(Func<T> build)
    {
        T made = default!;
        host = GameTestHost.StartScene(_ => made = build());
        host.Step(2);
        return made;
    }

    static Transform Visual(string name) => new GameObject(name).transform;

    [Fact]
    public void A_grid_fills_columns_then_rows_then_layers_and_empties_in_reverse()
    {
        // Cells of size 1 with a gap of 0.5 on every axis: the pitch is 1.5.
        var grid = Scene(() =>
        {
            var g = new GameObject("Grid").AddComponent<StackLayoutHandler>();
            g.transform.position = new Vector3(10, 0, 0);
            g.rows = 2;
            g.cols = 3;
            g.cellsSpace = new Vector3(0.5f, 0.5f, 0.5f);
            return g;
        });
        var visuals = Enumerable.Range(0, 7).Select(i => Visual("v" + i)).ToList();
        var places = visuals.Select(v => grid.AddToStack(v).position).ToList();
        // Index 4 is row 1, column 1: x = (1 - 1) * 1.5 = 0 and z = (1 - 0.5) * 1.5 = 0.75. Index
        // 6 is the first past the 2 * 3 cells of a layer, so it starts again at row 0, column 0,
        // one pitch up at y = 1.5. The layout is centred on the grid in x and z, but its height
        // starts at the grid's own.
        var expected = new[]
        {
            new Vector3(-1.5f, 0, -0.75f), new Vector3(0, 0, -0.75f), new Vector3(1.5f, 0, -0.75f),
            new Vector3(-1.5f, 0, 0.75f), new Vector3(0, 0, 0.75f), new Vector3(1.5f, 0, 0.75f),
            new Vector3(-1.5f, 1.5f, -0.75f),
        };
        for (int i = 0; i < 7; i++) Assert.Equal(expected[i] + new Vector3(10, 0, 0), places[i]);
        Assert.Equal(7, grid.CurrentIndex);

        for (int i = 6; i >= 0; i--)
        {
            Assert.Same(visuals[i], grid.TopObject);
            grid.RemoveLastObject(false);
        }
        Assert.Null(grid.TopObject);
        Assert.Equal(0, grid.CurrentIndex);
        // An empty pile, an unknown visual and a cell outside the pile change nothing.
        grid.RemoveLastObject(true);
        grid.RemoveFromStack(Visual("stranger"), true);
        grid.RemoveFromStack(5, true);
        Assert.Equal(0, grid.CurrentIndex);
    }

    [Theory]
    [InlineData(0, 3, 1, 2)]   // no rows: rows grow without end, all in layer 0
    [InlineData(2, 0, 0, 5)]   // no columns: one line along x, all in layer 0
    public void A_grid_without_rows_or_columns_stays_in_its_first_layer(int rows, int cols, int expectedRow, int expectedCol)
    {
        var grid = Scene(() =>
        {
            var g = new GameObject("Grid").AddComponent<StackLayoutHandler>();
            g.rows = rows;
            g.cols = cols;
            return g;
        });
        // Zero means no limit. With three columns, 5 = 1 * 3 + 2 gives row 1, column 2, although
        // no row count is set. With no columns the index itself is the column, so 5 stays in row
        // 0.
        grid.IndexDecompose(5, out int row, out int col, out int layer);
        Assert.Equal((expectedRow, expectedCol, 0), (row, col, layer));
    }

    [Fact]
    public void Removing_a_middle_visual_moves_every_later_one_a_cell_back()
    {
        var grid = Scene(() => new GameObject("Grid").AddComponent<StackLayoutHandler>());
        // A single cell per layer makes the height equal to the index: the four visuals stand at
        // 0, 1, 2 and 3.
        grid.cols = 1;
        grid.rows = 1;
        var visuals = Enumerable.Range(0, 4).Select(i => Visual("v" + i)).ToList();
        foreach (var v in visuals) Put(grid, v);
        grid.RemoveFromStack(visuals[1], true);
        // The visuals from cells 2 and 3 now stand at 1 and 2. They are read without a host step,
        // so the removal itself has to move them.
        Assert.Equal(new[] { 0f, 1f, 2f }, new[] { visuals[0], visuals[2], visuals[3] }.Select(v => v.position.Y));
    }

    static void Put(StackLayoutHandler grid, Transform v) => ProductionVisuals.Place(v, grid.AddToStack(v));

    [Fact]
    public void A_rack_fed_past_its_slots_stacks_on_the_last_slot()
    {
        var rack = Scene(() =>
        {
            var r = new GameObject("Rack").AddComponent<RackStackLayoutHandler>();
            for (int i = 0; i < 4; i++)
            {
                var slot = new GameObject("Slot" + i, r.transform);
                slot.transform.localPosition = new Vector3(i, 0, 0);
                r.rackPlaces.Add(slot.transform);
            }
            return r;
        });
        // The fifth visual has index 4, past the last slot at 3, and is given that slot's place
        // again instead of failing. Capacity still counts the slots alone.
        var places = Enumerable.Range(0, 5).Select(i => rack.AddToStack(Visual("v" + i)).position.X).ToArray();
        Assert.Equal(new[] { 0f, 1f, 2f, 3f, 3f }, places);
        Assert.Equal(4, rack.Capacity);
    }

    [Fact]
    public void A_column_stacks_visuals_by_their_heights_and_closes_gaps()
    {
        var column = Scene(() =>
        {
            var c = new GameObject("Column").AddComponent<DynamicGrid_SngleColumn>();
            c.transform.position = new Vector3(0, 2, 0);
            c.verticalCellsSpace = 0.1f;
            return c;
        });
        var looks = new[] { 1f, 2f, 0.5f }.Select(Look).ToArray();
        var ys = looks.Select(g => column.AddToStack(g.transform, g).place.position.Y).ToArray();
        // The visuals are moved to their places by hand, because the checks after the removal read
        // their transforms.
        for (int i = 0; i < 3; i++) looks[i].transform.position = new Vector3(0, ys[i], 0);
        // Each place is the one before plus that visual's height plus the 0.1 gap: 2, then 2 + 1 +
        // 0.1 = 3.1, then 3.1 + 2 + 0.1 = 5.2. Rounding keeps float error out of the comparison.
        Assert.Equal(new[] { 2f, 3.1f, 5.2f }, ys.Select(y => MathF.Round(y, 4)));

        column.RemoveFromStack(looks[1].transform);
        Assert.Equal(3.1f, looks[2].transform.position.Y, 4);
        // The former third is found at its new cell.
        column.RemoveFromStack(looks[2].transform);
        Assert.Equal(1, column.CurrentStackedCount);
        // A visual that has already left and an index outside the stack are both ignored, so the
        // count stays at 1.
        column.RemoveFromStack(looks[2].transform);
        column.RemoveFromStack(7);
        Assert.Equal(1, column.CurrentStackedCount);
    }

    /// <summary>
    /// The height comes from the scale of a cube on a child object: scaled to 2 it measures 2. The
    /// root keeps its own scale, so moving the look does not affect its measure.
    /// </summary>
    static PickupGraphics Look(float height)
    {
        var go = new GameObject("Look");
        var model = new GameObject("Model", go.transform);
        model.transform.localScale = new Vector3(0.5f, height, 0.5f);
        var r = model.AddComponent<MeshRenderer>();
        r.mesh = Mesh.Cube;
        var g = go.AddComponent<PickupGraphics>();
        g.myRenderer = r;
        return g;
    }

    [Fact]
    public void An_item_stacker_keeps_each_kind_in_order_and_takes_the_last_first()
    {
        var stacker = Scene(() =>
        {
            var go = new GameObject("Stacker");
            var s = go.AddComponent<CharacterItemStacker>();
            s.grid = new GameObject("Column", go.transform).AddComponent<DynamicGrid_SngleColumn>();
            return s;
        });
        var wood = ItemAssets.Shared.Wood;
        var plank = ItemAssets.Shared.Plank;
        var counts = new List<int>();
        stacker.ItemsCountChangeEvent.Add(counts.Add);
        var looks = new List<PickupGraphics>();
        foreach (var (kind, h) in new (ScriptableInventoryItem, float)[] { (wood, 1f), (plank, 0.5f), (wood, 1f) })
        {
            var g = Look(h);
            looks.Add(g);
            // The cell has to be asked for first, since OnAddedToStack is given that same cell
            // together with the kind.
            stacker.GetLastStackData(out int cell, g);
            stacker.OnAddedToStack(kind, g, cell, false);
        }
        Assert.Equal(3, stacker.ItemsCount);
        var (first, top) = stacker.GetItemAndStackedObject();
        Assert.Same(wood, first);
        Assert.Same(looks[2].gameObject, top);
        // Of the two wood looks the later one goes, and it is switched off rather than left
        // standing.
        stacker.RemoveFromStack(wood);
        Assert.False(looks[2].gameObject.activeSelf);
        stacker.RemoveFromStack(ItemAssets.Shared.Corn);
        stacker.UnStackAll();
        Assert.False(stacker.DoesHaveItem);
        Assert.Equal(0, stacker.LastRealIndex);
        // Three adds count up to 3 and the wood removal gives 2. The corn, which is not stacked,
        // raises nothing, and UnStackAll reports the two left one by one as 1 and 0.
        Assert.Equal(new[] { 1, 2, 3, 2, 1, 0 }, counts);
    }
}
