namespace Lifebubble.Platform;

/// <summary>An ordered list of callbacks. Adding appends, removing takes out the first equal entry, and a raise
/// calls the entries present when it began, so a listener may remove itself or others while the list is raised.</summary>
public abstract class ListenerListBase<TDelegate> where TDelegate : Delegate
{
    // Copy on write: a raise walks whichever array it started with, without allocating.
    protected TDelegate[] items = Array.Empty<TDelegate>();

    public int Count => items.Length;
    public bool HasListeners => items.Length > 0;

    public void Add(TDelegate? listener)
    {
        if (listener is null) return;
        var next = new TDelegate[items.Length + 1];
        Array.Copy(items, next, items.Length);
        next[^1] = listener;
        items = next;
    }

    public bool Remove(TDelegate? listener)
    {
        if (listener is null) return false;
        // Delegates compare by target and method, so a fresh method-group delegate finds its entry.
        int index = Array.IndexOf(items, listener);
        if (index < 0) return false;
        var next = new TDelegate[items.Length - 1];
        Array.Copy(items, 0, next, 0, index);
        Array.Copy(items, index + 1, next, index, items.Length - index - 1);
        items = next;
        return true;
    }

    public bool Contains(TDelegate listener) => Array.IndexOf(items, listener) >= 0;
    public void Clear() => items = Array.Empty<TDelegate>();

    protected static void Report(Exception e) => Log.Error("A listener threw: " + e);
}

public sealed class Listeners : ListenerListBase<Action>
{
    public void Raise()
    {
        var snapshot = items;
        for (int i = 0; i < snapshot.Length; i++)
        {
            try { snapshot[i](); } catch (Exception e) { Report(e); }
        }
    }
}

public sealed class Listeners<T> : ListenerListBase<Action<T>>
{
    public void Raise(T arg)
    {
        var snapshot = items;
        for (int i = 0; i < snapshot.Length; i++)
        {
            try { snapshot[i](arg); } catch (Exception e) { Report(e); }
        }
    }
}

public sealed class Listeners<T1, T2> : ListenerListBase<Action<T1, T2>>
{
    public void Raise(T1 a, T2 b)
    {
        var snapshot = items;
        for (int i = 0; i < snapshot.Length; i++)
        {
            try { snapshot[i](a, b); } catch (Exception e) { Report(e); }
        }
    }
}

public sealed class Listeners<T1, T2, T3> : ListenerListBase<Action<T1, T2, T3>>
{
    public void Raise(T1 a, T2 b, T3 c)
    {
        var snapshot = items;
        for (int i = 0; i < snapshot.Length; i++)
        {
            try { snapshot[i](a, b, c); } catch (Exception e) { Report(e); }
        }
    }
}
