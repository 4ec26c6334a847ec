namespace Lifebubble.Platform;

/// <summary>An ordered list of callbacks. Adding appends, removing takes out the first equal entry, and a raise
/// calls the entries present when it began, so a listener may remove itself or others while the list is raised.</summary>
public abstract class ListenerListBase<TDelegate> where TDelegate : Delegate
{
    // Changed in place, except while a raise walks the array: then a change copies it first, so the raise sees the
    // entries it began with. The array a raise let go of is kept for the next such copy: nothing is allocated
    // once the list has seen its largest size.
    protected TDelegate[] items = Array.Empty<TDelegate>();
    protected int count;
    TDelegate[]? spare, retired;
    int raising;
    bool shared;

    public int Count => count;
    public bool HasListeners => count > 0;

    public void Add(TDelegate? listener)
    {
        if (listener is null) return;
        Own(count + 1);
        items[count++] = listener;
    }

    public bool Remove(TDelegate? listener)
    {
        if (listener is null) return false;
        // Delegates compare by target and method, so a fresh method-group delegate finds its entry.
        int index = Array.IndexOf(items, listener, 0, count);
        if (index < 0) return false;
        Own(count);
        Array.Copy(items, index + 1, items, index, count - index - 1);
        items[--count] = null!;
        return true;
    }

    public bool Contains(TDelegate listener) => Array.IndexOf(items, listener, 0, count) >= 0;

    /// <summary>Makes room for this many listeners now, also for a change made while the list is raised (a listener
    /// that removes itself), so that neither allocates in play.</summary>
    public void Reserve(int listeners)
    {
        Own(listeners);
        if (spare == null || spare.Length < listeners) spare = new TDelegate[Math.Max(listeners, 4)];
    }

    public void Clear()
    {
        if (count == 0) return;
        if (shared)
        {
            Retire(items);
            items = TakeSpare(0) ?? Array.Empty<TDelegate>();
            shared = false;
        }
        else Array.Clear(items, 0, count);
        count = 0;
    }

    /// <summary>Makes the array safe to change and at least <paramref name="needed"/> long.</summary>
    void Own(int needed)
    {
        if (!shared && items.Length >= needed) return;
        var old = items;
        // A spare left by a raise serves a list cleared or grown later as well.
        var next = TakeSpare(needed);
        next ??= new TDelegate[Math.Max(Math.Max(needed, 4), old.Length * 2)];
        Array.Copy(old, next, count);
        if (shared) Retire(old);
        items = next;
        shared = false;
    }

    TDelegate[]? TakeSpare(int needed)
    {
        var s = spare;
        if (s == null || s.Length < needed) return null;
        spare = null;
        return s;
    }

    void Retire(TDelegate[] held)
    {
        if (held.Length > 0 && (retired == null || held.Length > retired.Length)) retired = held;
    }

    /// <summary>The entries to call, fixed for this raise; pair with <see cref="EndRaise"/>.</summary>
    protected int BeginRaise(out TDelegate[] snapshot)
    {
        snapshot = items;
        raising++;
        shared = true;
        return count;
    }

    protected void EndRaise()
    {
        if (--raising > 0) return;
        shared = false;
        // No raise holds an old array any more: the largest becomes the spare.
        if (retired != null)
        {
            Array.Clear(retired);
            if (spare == null || retired.Length > spare.Length) spare = retired;
            retired = null;
        }
    }

    protected static void Report(Exception e) => Log.Error("A listener threw: " + e);
}

public sealed class Listeners : ListenerListBase<Action>
{
    public void Raise()
    {
        int n = BeginRaise(out var snapshot);
        try
        {
            for (int i = 0; i < n; i++)
            {
                try { snapshot[i](); } catch (Exception e) { Report(e); }
            }
        }
        finally { EndRaise(); }
    }
}

public sealed class Listeners<T> : ListenerListBase<Action<T>>
{
    public void Raise(T arg)
    {
        int n = BeginRaise(out var snapshot);
        try
        {
            for (int i = 0; i < n; i++)
            {
                try { snapshot[i](arg); } catch (Exception e) { Report(e); }
            }
        }
        finally { EndRaise(); }
    }
}

public sealed class Listeners<T1, T2> : ListenerListBase<Action<T1, T2>>
{
    public void Raise(T1 a, T2 b)
    {
        int n = BeginRaise(out var snapshot);
        try
        {
            for (int i = 0; i < n; i++)
            {
                try { snapshot[i](a, b); } catch (Exception e) { Report(e); }
            }
        }
        finally { EndRaise(); }
    }
}

public sealed class Listeners<T1, T2, T3> : ListenerListBase<Action<T1, T2, T3>>
{
    public void Raise(T1 a, T2 b, T3 c)
    {
        int n = BeginRaise(out var snapshot);
        try
        {
            for (int i = 0; i < n; i++)
            {
                try { snapshot[i](a, b, c); } catch (Exception e) { Report(e); }
            }
        }
        finally { EndRaise(); }
    }
}
