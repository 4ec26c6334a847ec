namespace Lifebubble.Platform;

public enum Space { World, Self }

/// <summary>Position, rotation and scale of a game object, relative to its parent.</summary>
public sealed class Transform : Component
{
    Vector3 localPos;
    Quaternion localRot = Quaternion.Identity;
    Vector3 localScl = Vector3.One;
    Transform? parentTr;
    internal readonly List<Transform> children = new();

    Matrix4x4 worldMatrix = Matrix4x4.Identity;
    Quaternion worldRot = Quaternion.Identity;
    bool worldDirty = true;

    /// <summary>Grows whenever this transform or an ancestor moves; physics and renderers compare it to resync.</summary>
    public int Version { get; private set; }

    // Transforms carrying colliders or bodies of the collision world are listed when they move, so the world
    // looks at those instead of at every one of its shapes each time.
    internal int physicsUsers;
    internal bool physicsQueued;
    internal static readonly List<Transform> PhysicsMoved = new();

    internal void QueueForPhysics()
    {
        if (physicsQueued) return;
        physicsQueued = true;
        PhysicsMoved.Add(this);
    }
    /// <summary>The enabled renderers on this object (a list through them), told whenever the version grows.</summary>
    internal MeshRenderer? drawnBy;
    /// <summary>Part of a UI layout (set by its rect transform): its canvas is told when it moves.</summary>
    internal bool inUI;

    public Transform? parent
    {
        get => parentTr;
        set => SetParent(value, true);
    }

    public Transform root { get { var t = this; while (t.parentTr != null) t = t.parentTr; return t; } }
    public int childCount => children.Count;
    public Transform GetChild(int index) => children[index];
    public IReadOnlyList<Transform> Children => children;

    public Vector3 localPosition { get => localPos; set { bool same = value == localPos; localPos = value; MarkDirty(placed: true, same); } }
    public Quaternion localRotation { get => localRot; set { var q = SafeNormalize(value); bool same = q == localRot; localRot = q; MarkDirty(placed: false, same); } }
    public Vector3 localScale { get => localScl; set { bool same = value == localScl; localScl = value; MarkDirty(placed: false, same); } }

    public Vector3 localEulerAngles { get => Quat.EulerAngles(localRot); set => localRotation = Quat.Euler(value); }

    public Vector3 position
    {
        get { Refresh(); return worldMatrix.Translation; }
        set => localPosition = parentTr == null ? value : parentTr.InverseTransformPoint(value);
    }

    public Quaternion rotation
    {
        get { Refresh(); return worldRot; }
        set => localRotation = parentTr == null ? value : Quaternion.Inverse(parentTr.rotation) * SafeNormalize(value);
    }

    public Vector3 eulerAngles { get => Quat.EulerAngles(rotation); set => rotation = Quat.Euler(value); }

    /// <summary>World scale, approximate under skew like any lossy scale.</summary>
    public Vector3 lossyScale
    {
        get
        {
            var s = localScl;
            for (var p = parentTr; p != null; p = p.parentTr) s *= p.localScl;
            return s;
        }
    }

    public Vector3 forward { get => Vector3.Transform(Vector3.UnitZ, rotation); set => rotation = Quat.LookRotation(value, Vector3.UnitY); }
    public Vector3 right { get => Vector3.Transform(Vector3.UnitX, rotation); set => rotation = value.LengthSquared() < 1e-10f ? Quaternion.Identity : Quat.FromToRotation(Vector3.UnitX, value); }
    public Vector3 up { get => Vector3.Transform(Vector3.UnitY, rotation); set => rotation = value.LengthSquared() < 1e-10f ? Quaternion.Identity : Quat.FromToRotation(Vector3.UnitY, value); }

    public Matrix4x4 localToWorldMatrix { get { Refresh(); return worldMatrix; } }
    public Matrix4x4 worldToLocalMatrix { get { Refresh(); return Matrix4x4.Invert(worldMatrix, out var inv) ? inv : Matrix4x4.Identity; } }

    public void SetPositionAndRotation(Vector3 pos, Quaternion rot) { rotation = rot; position = pos; }
    public void SetLocalPositionAndRotation(Vector3 pos, Quaternion rot)
    {
        var q = SafeNormalize(rot);
        bool same = pos == localPos && q == localRot;
        localPos = pos;
        localRot = q;
        MarkDirty(placed: true, same);
    }

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, worldToLocalMatrix);
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(rotation));
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, localToWorldMatrix);
    public Vector3 InverseTransformVector(Vector3 v) => Vector3.TransformNormal(v, worldToLocalMatrix);

    public void Translate(Vector3 delta, Space space = Space.Self)
        => position += space == Space.World ? delta : TransformDirection(delta);

    public void Rotate(Vector3 eulerDelta, Space space = Space.Self)
    {
        var q = Quat.Euler(eulerDelta);
        if (space == Space.Self) localRotation = localRot * q;
        else rotation = q * rotation;
    }

    public void Rotate(Vector3 axis, float degrees, Space space = Space.Self)
    {
        if (axis.LengthSquared() < 1e-10f) return;
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathF.PI / 180f);
        if (space == Space.Self) localRotation = localRot * q;
        else rotation = q * rotation;
    }

    public void LookAt(Vector3 worldPoint) => forward = worldPoint - position;

    /// <summary>Re-parents. With <paramref name="worldPositionStays"/> the world placement is kept,
    /// otherwise the local values are kept.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parentTr) return;
        for (var p = newParent; p != null; p = p.parentTr)
            if (p == this) throw new InvalidOperationException("A transform cannot be parented under itself.");

        Vector3 wPos = default, wScale = default;
        Quaternion wRot = default;
        if (worldPositionStays) { wPos = position; wRot = rotation; wScale = lossyScale; }

        bool wasActive = gameObject.activeInHierarchy;
        // The canvas it leaves is laid out again (the one it joins hears of the move below).
        if (inUI) UISystem.Changed(this);
        UISystem.HierarchyChanged();
        parentTr?.children.Remove(this);
        parentTr = newParent;
        newParent?.children.Add(this);
        gameObject.OnReparented(newParent);

        if (worldPositionStays)
        {
            if (newParent == null) { localPos = wPos; localRot = wRot; localScl = wScale; }
            else
            {
                localRot = SafeNormalize(Quaternion.Inverse(newParent.rotation) * wRot);
                var ps = newParent.lossyScale;
                localScl = new Vector3(Div(wScale.X, ps.X), Div(wScale.Y, ps.Y), Div(wScale.Z, ps.Z));
                localPos = newParent.InverseTransformPoint(wPos);
            }
        }
        MarkDirty(placed: true);
        gameObject.ApplyActivationChange(wasActive);
    }

    // Used while an object is being constructed under a parent: no scene or lifecycle bookkeeping yet.
    internal void SetParentQuiet(Transform p)
    {
        parentTr = p;
        p.children.Add(this);
        MarkDirty(placed: true);
    }

    public int GetSiblingIndex() => parentTr?.children.IndexOf(this) ?? gameObject.SceneRootIndex();

    public void SetSiblingIndex(int index)
    {
        if (parentTr == null) { gameObject.SetSceneRootIndex(index); return; }
        var list = parentTr.children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        if (inUI) UISystem.Changed(this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public Transform? Find(string childName)
    {
        foreach (var c in children) if (c.gameObject.name == childName) return c;
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t.parentTr) if (t == other) return true;
        return false;
    }

    /// <param name="placed">The local position or the parent changed (UI layout reads those; a turn, a new scale or a
    /// parent's move change only where the element is drawn).</param>
    /// <param name="same">The value set is the one there was: nothing moves, so no world matrix goes stale and
    /// renderers and UI keep what they hold; the versions grow as for any write.</param>
    void MarkDirty(bool placed = false, bool same = false)
    {
        Version++;
        if (physicsUsers != 0) QueueForPhysics();
        if (same)
        {
            // The same transforms as a real change would reach, for the versions only.
            if (worldDirty) return;
            for (int i = 0; i < children.Count; i++) children[i].MarkDirty(placed: false, same: true);
            return;
        }
        if (drawnBy != null) MeshRenderer.Moved(drawnBy);
        if (inUI) UISystem.Changed(this, layout: placed);
        // A dirty transform's descendants are dirty too, so there is nothing more to mark.
        if (worldDirty) return;
        worldDirty = true;
        for (int i = 0; i < children.Count; i++) children[i].MarkDirty();
    }

    void Refresh()
    {
        if (!worldDirty) return;
        var local = Matrix4x4.CreateScale(localScl) * Matrix4x4.CreateFromQuaternion(localRot);
        local.Translation = localPos;
        if (parentTr == null) { worldMatrix = local; worldRot = localRot; }
        else { worldMatrix = local * parentTr.localToWorldMatrix; worldRot = SafeNormalize(parentTr.rotation * localRot); }
        worldDirty = false;
    }

    static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    static Quaternion SafeNormalize(Quaternion q)
    {
        float l = q.Length();
        return l < 1e-12f || float.IsNaN(l) ? Quaternion.Identity : Quaternion.Multiply(q, 1f / l);
    }
}
