namespace Lifebubble.Platform.Tests.Storage;

public sealed class DataDirectoryTests : IDisposable
{
    readonly TempDirectory dir = new();

    public void Dispose() => dir.Dispose();

    [Theory]
    [InlineData("/saves/mine", "/xdg", "/home/ann", "/saves/mine")]
    [InlineData(null, "/xdg", "/home/ann", "/xdg/lifebubble")]
    [InlineData(null, "", "/home/ann", "/home/ann/.local/share/lifebubble")]
    [InlineData(null, null, "/home/ann", "/home/ann/.local/share/lifebubble")]
    [InlineData(null, "relative/xdg", "/home/ann", "/home/ann/.local/share/lifebubble")]
    [InlineData("  ", "/xdg", "/home/ann", "/xdg/lifebubble")]
    public void TheDataDirectoryIsTheOptionThenXdgThenHome(string? option, string? xdg, string home, string expected)
    {
        var found = DataDirectory.Locate(option, name => name == "XDG_DATA_HOME" ? xdg : null, home);
        Assert.Equal(expected, found);
    }

    [Fact]
    public void ResolveCreatesTheDirectory()
    {
        var wanted = Path.Combine(dir.Path, "deeper", "save");
        Assert.Equal(wanted, DataDirectory.Resolve(wanted));
        Assert.True(Directory.Exists(wanted));
    }

    [Fact]
    public void ASecondInstanceIsRefusedWhileTheFirstHoldsTheLock()
    {
        Assert.True(DataDirectory.TryAcquireInstanceLock(dir.Path, out var first));

        Assert.False(DataDirectory.TryAcquireInstanceLock(dir.Path, out var second));
        second.Dispose();

        first.Dispose();
        Assert.True(DataDirectory.TryAcquireInstanceLock(dir.Path, out var third));
        third.Dispose();
        Assert.True(File.Exists(dir.File(DataDirectory.LockFileName)));
    }
}
