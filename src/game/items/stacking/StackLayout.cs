namespace Pellix.Stacking
{
    /// <summary>Where one visual of a pile rests: world position and rotation, and the local scale it takes.</summary>
    public readonly record struct StackPlace(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        public static readonly StackPlace Identity = new(Vector3.Zero, Quaternion.Identity, Vector3.One);
    }

    /// <summary>Maps the n-th cell of a pile to a place in the world.</summary>
    public abstract class StackLayout : Behaviour
    {
        public readonly Listeners UpdateEvent = new();

        public abstract StackPlace IndexToWorldPosition(int cellIndex);
    }

    /// <summary>A box grid of rows × columns that grows upward in layers, centred on its middle cell.</summary>
    public class StackLayout_Grid3D : StackLayout
    {
        public int rows;
        public int cols;
        public Vector3 center;
        public Quaternion rotation = Quaternion.Identity;
        public Vector3 cellsSpace;
        public Vector3 cellsScale = Vector3.One;
        /// <summary>A sample visual whose bounds give the cell size.</summary>
        public MeshRenderer? scaleReference;
        public Vector3 refrenceRotation;
        public bool fixeObjectPivotOffset = true;
        [NotCopied] public float pivotCorrectionValue;

        /// <summary>Cells fill columns first, then rows, then layers upward.</summary>
        public void IndexDecompose(int cellIndex, out int row, out int col, out int layer)
        {
            int n = rows * cols;
            int r;
            if (n <= 0) { layer = 0; r = cellIndex; }
            else { layer = cellIndex / n; r = cellIndex % n; }
            if (cols <= 0) { row = 0; col = r; }
            else { row = r / cols; col = r % cols; }
        }

        Vector3 RotatedReferenceSize()
        {
            if (!scaleReference.Exists()) return Vector3.Zero;
            var (min, max) = scaleReference.bounds;
            var size = Vector3.Transform(max - min, Quat.Euler(refrenceRotation));
            return new Vector3(MathF.Abs(size.X), MathF.Abs(size.Y), MathF.Abs(size.Z));
        }

        public Vector3 FixedScale
        {
            get
            {
                if (!scaleReference.Exists()) return cellsScale;
                return RotatedReferenceSize() * scaleReference.transform.localScale * cellsScale;
            }
        }

        public Vector3 FixedCenter
        {
            get
            {
                var c = center + new Vector3(0, pivotCorrectionValue, 0);
                if (scaleReference.Exists()) c.Y += RotatedReferenceSize().Y * cellsScale.Y * 0.5f;
                return c;
            }
        }

        protected override void OnFirstFrame()
        {
            if (!fixeObjectPivotOffset || !scaleReference.Exists() || scaleReference.mesh == null) return;
            // The height of the sample's centre when it stands at the origin with the grid's turn and the cell
            // scale: the same number a throw-away copy would give, without making one.
            var mesh = scaleReference.mesh;
            var m = Matrix4x4.CreateScale(FixedScale) * Matrix4x4.CreateFromQuaternion(rotation);
            pivotCorrectionValue = -Vector3.Transform(mesh.boundsCenter, m).Y;
        }

        public override StackPlace IndexToWorldPosition(int cellIndex)
        {
            IndexDecompose(cellIndex, out int row, out int col, out int layer);
            var s = FixedScale;
            var local = new Vector3(
                (col - (cols - 1) / 2f) * (cellsSpace.X + s.X),
                layer * (cellsSpace.Y + s.Y),
                (row - (rows - 1) / 2f) * (cellsSpace.Z + s.Z));
            local = Vector3.Transform(local, rotation) + FixedCenter;
            return new StackPlace(transform.TransformPoint(local), transform.rotation * rotation, cellsScale);
        }
    }
}

/// <summary>A grid pile that keeps the list of visuals placed on it, in cell order. Removing a visual it does
/// not hold, or from an empty pile, does nothing.</summary>
public class StackLayoutHandler : Pellix.Stacking.StackLayout_Grid3D
{
    public Vector3 itemsRotation;

    [NotCopied] protected readonly List<Transform> stackObjects = new();
    [NotCopied] protected int currentIndex;

    public List<Transform> StackObjects => stackObjects;
    public int CurrentIndex => currentIndex;
    /// <summary>How many visuals the layout has places for; a grid grows upward without end.</summary>
    public virtual int MaxObjects => int.MaxValue;

    /// <summary>The visual on top, or null for an empty pile.</summary>
    public Transform? TopObject => currentIndex > 0 && currentIndex <= stackObjects.Count ? stackObjects[currentIndex - 1] : null;

    public override Pellix.Stacking.StackPlace IndexToWorldPosition(int cellIndex)
    {
        var p = base.IndexToWorldPosition(cellIndex);
        return p with { rotation = p.rotation * Quat.Euler(itemsRotation) };
    }

    /// <summary>Takes the next cell for the visual; the caller moves it there.</summary>
    public virtual Pellix.Stacking.StackPlace AddToStack(Transform t)
    {
        stackObjects.Add(t);
        int c = currentIndex;
        currentIndex++;
        return IndexToWorldPosition(c);
    }

    public void RemoveFromStack(Transform t, bool updateAllGrid)
    {
        int i = t == null ? -1 : stackObjects.IndexOf(t);
        if (i < 0) return;
        RemoveAt(i, updateAllGrid);
    }

    public void RemoveFromStack(int index, bool updateAllGrid)
    {
        if (index < 0 || index >= stackObjects.Count) return;
        RemoveAt(index, updateAllGrid);
    }

    public void RemoveLastObject(bool updateAllGrid)
    {
        if (stackObjects.Count == 0) return;
        RemoveAt(stackObjects.Count - 1, updateAllGrid);
    }

    void RemoveAt(int i, bool updateAllGrid)
    {
        stackObjects.RemoveAt(i);
        currentIndex = Math.Max(0, currentIndex - 1);
        if (updateAllGrid) UpdateAllGridData();
    }

    /// <summary>Forgets every visual; they keep their places.</summary>
    public void RemoveAllObjects()
    {
        while (stackObjects.Count > 0) RemoveLastObject(false);
    }

    /// <summary>Puts every visual on the cell of its position in the list, closing gaps.</summary>
    public void UpdateAllGridData()
    {
        for (int k = 0; k < stackObjects.Count; k++)
        {
            var t = stackObjects[k];
            if (!t.Exists()) continue;
            var p = IndexToWorldPosition(k);
            t.SetPositionAndRotation(p.position, p.rotation);
            t.localScale = p.scale;
        }
    }
}

/// <summary>A pile on fixed slots, one visual each. A visual past the last slot rests on the last slot.</summary>
public class RackStackLayoutHandler : StackLayoutHandler
{
    public List<Transform> rackPlaces = new();
    public Vector3 scale = Vector3.One;

    [NotCopied] bool warnedFull, warnedEmpty;

    public int Capacity => rackPlaces.Count;
    public override int MaxObjects => Capacity;

    public override Pellix.Stacking.StackPlace IndexToWorldPosition(int cellIndex)
    {
        if (rackPlaces.Count == 0)
        {
            if (!warnedEmpty) { warnedEmpty = true; Log.Warning($"{name}: a rack without slots; visuals rest on the rack itself."); }
            return new(transform.position, transform.rotation, scale);
        }
        int i = cellIndex;
        if (i >= rackPlaces.Count)
        {
            if (!warnedFull) { warnedFull = true; Log.Warning($"{name}: visual {cellIndex + 1} on a rack of {rackPlaces.Count} slots rests on the last slot."); }
            i = rackPlaces.Count - 1;
        }
        if (i < 0) i = 0;
        var slot = rackPlaces[i];
        if (!slot.Exists()) return new(transform.position, transform.rotation, scale);
        return new(slot.position, slot.rotation, scale);
    }
}
