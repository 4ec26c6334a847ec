using System.Reflection;
using System.Runtime.CompilerServices;
using Xunit.Sdk;

// Every test of the assembly fails when the engine logged an error it did not declare.
[assembly: FailOnUnexpectedErrors]

/// <summary>
/// The engine logs an exception from a component and goes on, as a game must; a test must not. Errors
/// logged while a test runs fail it unless the test declared them with <see cref="Expect"/>, and a
/// declared error that never came fails it too. Tests run one at a time, so one window per test is sound.
/// </summary>
public static class LogGuard
{
    static readonly object Gate = new();
    static readonly List<string> errors = new();
    static readonly List<string> expected = new();
    static bool inTest;

#pragma warning disable CA2255 // the listener must be in place before the first test class is constructed
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Install()
    {
        Log.Written += OnWritten;
        GameRandom.Reseed(1);
    }

    /// <summary>Declares an error line (any part of its text) that this test logs on purpose.</summary>
    public static void Expect(string textPart)
    {
        lock (Gate) expected.Add(textPart);
    }

    /// <summary>Whether a test method is running (false in a test class's constructor-to-be or clean-up).</summary>
    internal static bool InTest { get { lock (Gate) return inTest; } }

    static void OnWritten(LogLevel level, string text)
    {
        if (level != LogLevel.Error) return;
        lock (Gate) errors.Add(text);
    }

    internal static int Mark() { lock (Gate) return errors.Count; }

    /// <summary>Takes the errors logged since <paramref name="mark"/> out of the window, for a caller that
    /// reports them itself (a host disposed after its test's check already ran).</summary>
    internal static List<string> TakeSince(int mark)
    {
        lock (Gate)
        {
            var taken = errors.GetRange(mark, errors.Count - mark);
            errors.RemoveRange(mark, errors.Count - mark);
            return taken;
        }
    }

    internal static void Begin()
    {
        lock (Gate) inTest = true;
    }

    /// <summary>Ends the test's window: the errors nobody declared, and the declarations nothing matched.</summary>
    internal static string? End()
    {
        List<string> seen, declared;
        lock (Gate)
        {
            inTest = false;
            seen = new List<string>(errors);
            declared = new List<string>(expected);
            errors.Clear();
            expected.Clear();
        }
        // Lines logged once per process are logged once per test, and the next test (its constructor
        // included) draws the same numbers whichever tests ran before it.
        Log.ResetOnce();
        GameRandom.Reseed(1);
        var unexpected = seen.Where(e => !declared.Any(d => e.Contains(d, StringComparison.Ordinal))).ToList();
        var unmet = declared.Where(d => !seen.Any(e => e.Contains(d, StringComparison.Ordinal))).ToList();
        if (unexpected.Count == 0 && unmet.Count == 0) return null;

        var message = new List<string>();
        if (unexpected.Count > 0)
            message.Add($"The engine logged {unexpected.Count} error(s) this test did not declare (LogGuard.Expect):\n"
                + string.Join("\n", unexpected.Select(Cut)));
        if (unmet.Count > 0)
            message.Add("Declared error(s) never logged:\n" + string.Join("\n", unmet.Select(d => $"  \"{d}\"")));
        return string.Join("\n", message);
    }

    internal static string Describe(IEnumerable<string> lines) => string.Join("\n", lines.Select(Cut));

    static string Cut(string line) => "  " + (line.Length <= 4000 ? line : line[..4000] + " …");
}

public sealed class EngineErrorException(string message) : Exception(message);

/// <summary>Opens the log window before each test method and checks it after.</summary>
[AttributeUsage(AttributeTargets.Assembly)]
public sealed class FailOnUnexpectedErrorsAttribute : BeforeAfterTestAttribute
{
    public override void Before(MethodInfo methodUnderTest) => LogGuard.Begin();

    public override void After(MethodInfo methodUnderTest)
    {
        if (LogGuard.End() is { } failure) throw new EngineErrorException(failure);
    }
}
