/*
 * Keeps components sorted by creation id and lets a caller walk them by index while hooks add or
 * remove entries. BeginWalk and EndWalk bracket a walk and may nest. Until the outermost EndWalk,
 * slots keep their indexes; then holes close before pending components are inserted.
 */
namespace Lifebubble.Platform;

/// <summary>Components kept in creation order. Removal leaves a hole that is closed after the current walk;
/// additions made during a walk join after it, so a component enabled mid-walk is not called in the same walk.</summary>
internal sealed class ComponentList
{
    struct Entry { public long id; public Component? c; }

    readonly List<Entry> entries = new();
    readonly List<Component> pending = new();
    int walking;
    bool holes;

    public int Count => entries.Count;

    public void Add(Component c)
    {
        if (walking > 0) { pending.Add(c); return; }
        Insert(c);
    }

    void Insert(Component c)
    {
        var e = new Entry { id = c.creationId, c = c };
        // Ids only grow, so a newly created component appends without a search; an older one
        // enabled late needs Find.
        if (entries.Count == 0 || entries[^1].id < e.id) { entries.Add(e); return; }
        int i = Find(e.id);
        if (i >= 0 && entries[i].c == null) { entries[i] = e; return; }
        if (i >= 0) return; // already present
        entries.Insert(~i, e);
    }

    public void Remove(Component c)
    {
        int p = pending.IndexOf(c);
        if (p >= 0) { pending.RemoveAt(p); return; }
        int i = Find(c.creationId);
        if (i < 0 || entries[i].c != c) return;
        // The hole keeps its id so the binary search in Find still sees sorted ids.
        entries[i] = new Entry { id = c.creationId, c = null };
        holes = true;
        if (walking == 0) Compact();
    }

    int Find(long id)
    {
        int lo = 0, hi = entries.Count - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            long m = entries[mid].id;
            if (m == id) return mid;
            if (m < id) lo = mid + 1; else hi = mid - 1;
        }
        // The complement of the insertion index marks a miss: for 8 in ids 3, 7, 9 it is ~2, or
        // -3.
        return ~lo;
    }

    public void BeginWalk() => walking++;

    /// <summary>
    /// Null for a hole, so walkers must test it.
    /// </summary>
    public Component? this[int index] => entries[index].c;

    public void EndWalk()
    {
        if (--walking > 0) return;
        if (holes) Compact();
        if (pending.Count > 0)
        {
            for (int i = 0; i < pending.Count; i++) Insert(pending[i]);
            pending.Clear();
        }
    }

    void Compact()
    {
        entries.RemoveAll(static e => e.c == null);
        holes = false;
    }

    public void Clear() { entries.Clear(); pending.Clear(); holes = false; }
}
