/*
 * Covers how the save folder is chosen, created and locked. Locate picks a path from its
 * arguments, Prepare returns null or a sentence saying what is wrong, and TryAcquireInstanceLock
 * returns a state with a handle and a reason. The lock tests dispose the handle in every state.
 */
namespace Lifebubble.Platform.Tests.Storage;

public sealed class DataDirectoryTests : IDisposable
{
    readonly TempDirectory dir = new();

    public void Dispose() => dir.Dispose();

    /// <summary>
    /// The option is taken as it stands, while the other two sources get a lifebubble folder added.
    /// A blank option or a relative XDG path counts as not given.
    /// </summary>
    [Theory]
    [InlineData("/saves/mine", "/xdg", "/home/ann", "/saves/mine")]
    [InlineData(null, "/xdg", "/home/ann", "/xdg/lifebubble")]
    [InlineData(null, "", "/home/ann", "/home/ann/.local/share/lifebubble")]
    [InlineData(null, null, "/home/ann", "/home/ann/.local/share/lifebubble")]
    [InlineData(null, "relative/xdg", "/home/ann", "/home/ann/.local/share/lifebubble")]
    [InlineData("  ", "/xdg", "/home/ann", "/xdg/lifebubble")]
    public void TheDataDirectoryIsTheOptionThenXdgThenHome(string? option, string? xdg, string home, string expected)
    {
        // The environment is passed in as a function, so the real variables of the machine play no
        // part.
        var found = DataDirectory.Locate(option, name => name == "XDG_DATA_HOME" ? xdg : null, home);
        Assert.Equal(expected, found);
    }

    [Fact]
    public void PrepareCreatesTheDirectory()
    {
        var wanted = Path.Combine(dir.Path, "deeper", "save");
        Assert.Equal(wanted, DataDirectory.Resolve(wanted));
        Assert.Null(DataDirectory.Prepare(wanted));
        Assert.True(Directory.Exists(wanted));
    }

    [Fact]
    public void ADataDirectoryThatIsAFileIsSaidInWords()
    {
        var file = dir.File("save");
        File.WriteAllText(file, "mine");
        Assert.Equal($"the data folder {file} is a file", DataDirectory.Prepare(file));
        // The refusal must leave the file's content alone.
        Assert.Equal("mine", File.ReadAllText(file));
    }

    [Fact]
    public void ASecondInstanceIsRefusedWhileTheFirstHoldsTheLock()
    {
        Assert.Equal(InstanceLock.Acquired, DataDirectory.TryAcquireInstanceLock(dir.Path, out var first, out _));

        Assert.Equal(InstanceLock.HeldElsewhere, DataDirectory.TryAcquireInstanceLock(dir.Path, out var second, out var reason));
        // Being held by another instance is a normal answer, so no reason comes with it.
        Assert.Null(reason);
        second.Dispose();

        first.Dispose();
        Assert.Equal(InstanceLock.Acquired, DataDirectory.TryAcquireInstanceLock(dir.Path, out var third, out _));
        third.Dispose();
        // The lock file stays after release, so its mere existence does not mean that an instance
        // is running.
        Assert.True(File.Exists(dir.File(DataDirectory.LockFileName)));
    }

    [Fact]
    public void ALockFileThatIsAFolderIsNotAnotherInstance()
    {
        Directory.CreateDirectory(dir.File(DataDirectory.LockFileName));
        // A folder in the lock file's place gives its own state, so the caller can tell it from a
        // second running game.
        Assert.Equal(InstanceLock.Unavailable, DataDirectory.TryAcquireInstanceLock(dir.Path, out var handle, out var reason));
        handle.Dispose();
        Assert.Equal($"the lock file {dir.File(DataDirectory.LockFileName)} is a folder", reason);
    }
}
