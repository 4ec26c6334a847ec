namespace Lifebubble.Platform;

/// <summary>The end-of-run summary written by <c>--report</c>. Subsystems add their own fields.</summary>
public static class EndReport
{
    /// <summary>Each contributor adds fields to the report object (values: numbers, strings, bools, arrays, dictionaries).</summary>
    public static readonly Listeners<Dictionary<string, object?>> Contributors = new();

    public static Dictionary<string, object?> Build()
    {
        var fields = new Dictionary<string, object?>
        {
            ["world"] = Engine.Current.Scenes.ActiveScene.name,
            ["frames"] = Time.Frame,
            ["gameTime"] = Math.Round(Time.NowExact, 4),
        };
        Contributors.Raise(fields);
        return fields;
    }
}
