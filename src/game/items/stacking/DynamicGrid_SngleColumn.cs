/*
 * Stacks visuals in one upright column, at world heights summed from the height of each visual
 * below plus a gap. Adding fills the next record and returns the place for the caller to apply;
 * removing takes a record out and moves the visuals above it down. Records from 0 up to the
 * stacked count are live, and a dictionary maps each transform to its cell. First frame and
 * enabling both empty the column, so visuals added earlier are forgotten, though not moved.
 */
using Pellix.Stacking;

/// <summary>One cell of a column: the visual, its look and the cell it sits in.</summary>
public sealed class DynamicGridData_SingleColumn
{
    public Transform? transform;
    public PickupGraphics? graphic;
    public int index;
}

/// <summary>One upright column whose cells are as tall as the visuals in them. Records beyond the count are
/// spares, reused by the next visual.</summary>
public sealed class DynamicGrid_SngleColumn : Behaviour
{
    public float verticalCellsSpace;
    public Quaternion rotation = Quaternion.Identity;
    public Vector3 scale = Vector3.One;

    [NotCopied] int currentStackedCount;
    /// <summary>
    /// Last cell asked for and the world height of its bottom, so filling the column upwards adds
    /// one cell per call instead of summing from the base.
    /// </summary>
    [NotCopied] (int index, float height) calculatedData;
    [NotCopied] readonly List<DynamicGridData_SingleColumn> stackObjects = new();
    [NotCopied] readonly Dictionary<Transform, int> trnasformsIndexes = new(ReferenceEqualityComparer.Instance);

    public Vector3 Scale => scale;
    public int CurrentStackedCount => currentStackedCount;
    public List<DynamicGridData_SingleColumn> StackObjects => stackObjects;

    protected override void OnFirstFrame()
    {
        RemoveAllObjects();
        // A vector part this close to zero means either no turn or an all-zero quaternion, which
        // is no valid rotation; both become identity.
        if (rotation.X * rotation.X + rotation.Y * rotation.Y + rotation.Z * rotation.Z < 1e-10f) rotation = Quaternion.Identity;
    }

    protected override void OnEnabled() => RemoveAllObjects();

    public void RemoveAllObjects()
    {
        currentStackedCount = 0;
        calculatedData = (0, transform.position.Y);
        stackObjects.Clear();
        trnasformsIndexes.Clear();
    }

    public (StackPlace place, DynamicGridData_SingleColumn data) AddToStack(Transform t, PickupGraphics? graphic)
    {
        int k = currentStackedCount;
        DynamicGridData_SingleColumn data;
        if (k >= stackObjects.Count)
        {
            data = new DynamicGridData_SingleColumn();
            stackObjects.Add(data);
        }
        else data = stackObjects[k];
        data.transform = t;
        data.graphic = graphic;
        data.index = k;
        if (t != null) trnasformsIndexes[t] = k;
        currentStackedCount = k + 1;
        return (IndexToWorldPosition(k), data);
    }

    public StackPlace IndexToWorldPosition(int index)
    {
        float h;
        int s;
        // Only a cell above the cached one can continue from it; the same or a lower cell is
        // summed again from the base. With base 2, heights 0.5 and space 0.1, cell 1 is at 2.6,
        // and cell 2 adds 0.6 to give 3.2.
        if (calculatedData.index < index) { h = calculatedData.height; s = calculatedData.index; }
        else { h = transform.position.Y; s = 0; }
        for (int j = s; j < index && j < currentStackedCount; j++)
        {
            // A visual without a live graphic adds only the space.
            var g = stackObjects[j].graphic;
            h += (g.Exists() ? g.Height : 0f) + verticalCellsSpace;
        }
        calculatedData = (index, h);
        var p = transform.position;
        var preferred = index < stackObjects.Count && stackObjects[index].graphic.Exists() ? stackObjects[index].graphic!.PreferdStackScale : Vector3.One;
        return new StackPlace(new Vector3(p.X, h, p.Z), transform.rotation * rotation, preferred * scale * transform.localScale);
    }

    public void RemoveFromStack(Transform t)
    {
        if (t == null || !trnasformsIndexes.TryGetValue(t, out int k)) return;
        RemoveAt(k);
    }

    public void RemoveFromStack(int index)
    {
        if (index < 0 || index >= currentStackedCount) return;
        RemoveAt(index);
    }

    void RemoveAt(int k)
    {
        var record = stackObjects[k];
        stackObjects.RemoveAt(k);
        currentStackedCount = Math.Max(0, currentStackedCount - 1);
        // Heights above the removed cell changed; a cached height from there up no longer holds.
        if (calculatedData.index > k) calculatedData = (0, transform.position.Y);
        // The record must already be out of the list and the count lowered, so that cell k now
        // means the visual that was above it.
        UpdateAllGridData(k);
        if (record.transform != null) trnasformsIndexes.Remove(record.transform);
        record.transform = null;
        record.graphic = null;
        // Cleared and put last, behind the live records, where a later add can reuse it; a caller
        // still holding it then sees another visual.
        stackObjects.Add(record);
    }

    /// <summary>Moves every visual from cell k up to its cell, closing the gap.</summary>
    public void UpdateAllGridData(int removedElementIndex)
    {
        for (int j = Math.Max(0, removedElementIndex); j < stackObjects.Count && j < currentStackedCount; j++)
        {
            var record = stackObjects[j];
            record.index = j;
            if (record.transform == null) continue;
            trnasformsIndexes[record.transform] = j;
            if (record.transform.Exists()) record.transform.position = IndexToWorldPosition(j).position;
        }
    }
}
