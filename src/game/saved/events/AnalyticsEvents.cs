using System.Globalization;

/// <summary>One named design event: key and subject, completed by a term when sent.</summary>
public class AnalyticsEvent<T>
{
    public string key = "";
    public string subject = "";

    /// <summary>Sends key:subject:term, one term text per term, to the analytics service.</summary>
    public void SendDesignEvent(params AnalyticsEventTerm<T>?[] terms)
    {
        var name = key + ":" + subject;
        foreach (var term in terms ?? Array.Empty<AnalyticsEventTerm<T>?>())
            name += ":" + (term?.TermText() ?? EmptyTerm(""));
        Analytics.DesignEvent(name);
    }

    internal static string EmptyTerm(string termKey)
    {
        Log.Error("Empty analytics event term(" + termKey + ")!");
        return termKey + "_Empty";
    }
}

/// <summary>A part of a design event name: key and value.</summary>
public class AnalyticsEventTerm<T>
{
    public string key = "";
    public T? _value;

    public string Key { get => key; set => key = value ?? ""; }
    public T? Value { get => _value; set => _value = value; }

    /// <summary>Key_value, or Key_Empty with a logged error when there is no value.</summary>
    public string TermText()
    {
        string? text = _value switch
        {
            null => null,
            IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
            _ => _value.ToString(),
        };
        return string.IsNullOrEmpty(text) ? AnalyticsEvent<T>.EmptyTerm(key) : key + "_" + text;
    }
}

public sealed class AnalyticsEvent_String : AnalyticsEvent<string> { }
public sealed class AnalyticsEventTerm_String : AnalyticsEventTerm<string> { }
