/*
 * Runs the guard's own check inside a test: a case declares an error, logs one, or does both, and
 * End then returns null for a match or a text naming what did not match.
 */
namespace Lifebubble.Platform.Tests.Services;

/// <summary>The check every test ends with: errors must be declared, and declarations must come true.</summary>
public sealed class LogGuardTests
{
    /// <summary>
    /// A declaration need only be part of the message: the third row declares the start of the
    /// logged text and passes.
    /// </summary>
    [Theory]
    [InlineData(null, null, true)]
    [InlineData("Building scene \"A\" failed: boom", null, false)]
    [InlineData("Building scene \"A\" failed: boom", "Building scene \"A\"", true)]
    [InlineData("Building scene \"A\" failed: boom", "Building scene \"B\"", false)]
    [InlineData(null, "Corrupt preference file for ", false)]
    public void A_test_passes_only_when_its_errors_and_its_declarations_match(string? logged, string? declared, bool passes)
    {
        if (declared != null) LogGuard.Expect(declared);
        if (logged != null) Log.Error(logged);

        var failure = LogGuard.End();
        // Opens a new round before the assertions, so the mismatch made on purpose is not left for
        // the check that follows the test.
        LogGuard.Begin();

        Assert.Equal(passes, failure == null);
        if (logged != null && !passes) Assert.Contains(logged, failure);
        if (declared != null && !passes) Assert.Contains(declared, failure);
    }

    [Fact]
    public void A_warning_needs_no_declaration()
    {
        Log.Warning("Colour \"x\" is not RRGGBB or RRGGBBAA hex; using white.");
        Assert.Null(LogGuard.End());
        LogGuard.Begin();
    }
}
