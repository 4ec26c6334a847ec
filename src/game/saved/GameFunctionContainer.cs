/// <summary>A shared asset through which one part of the game asks another a question; the last function answers.</summary>
public class GameFunctionContainer<OutValue>
{
    public Func<OutValue>? func;

    public bool HasFunction => func != null;

    /// <summary>
    /// Delegates combine, so a function registered twice runs twice per question and needs two
    /// removals.
    /// </summary>
    public void RegisterFunction(Func<OutValue> function) => func += function;
    /// <summary>
    /// Takes out the latest matching entry; removing the only one leaves null, so HasFunction turns
    /// false.
    /// </summary>
    public void UnRegisterFunction(Func<OutValue> function) => func -= function;
    public void Clear() => func = null;

    /// <summary>
    /// Runs the functions in registration order and returns the last result: answers 3 then 5 give
    /// 5. A throw skips the functions after it and discards earlier answers, so the caller gets
    /// default.
    /// </summary>
    public OutValue Raise()
    {
        var f = func;
        if (f == null) return default!;
        try { return f(); }
        catch (Exception e)
        {
            Log.Error($"{GetType().Name}: a registered function failed: {e}");
            return default!;
        }
    }
}

public class GameFunctionContainer<InVaue, OutValue>
{
    public Func<InVaue, OutValue>? func;

    public bool HasFunction => func != null;

    public void RegisterFunction(Func<InVaue, OutValue> function) => func += function;
    public void UnRegisterFunction(Func<InVaue, OutValue> function) => func -= function;
    public void Clear() => func = null;

    /// <summary>
    /// Each function receives the same value; default comes back both when none is registered and
    /// when one throws.
    /// </summary>
    public OutValue Raise(InVaue value)
    {
        var f = func;
        if (f == null) return default!;
        try { return f(value); }
        catch (Exception e)
        {
            Log.Error($"{GetType().Name}: a registered function failed: {e}");
            return default!;
        }
    }
}

/// <summary>A yes/no question asset; false while nobody answers.</summary>
public class GameFunctionContainer_Bool : GameFunctionContainer<bool> { }
