/// <summary>The host's half of the log check: a host its test class quits after the test still answers for its quit.</summary>
public class HostLogTests
{
    sealed class FailsOnQuit : Behaviour
    {
        protected internal override void OnDestroyed() => throw new InvalidOperationException("quit boom");
    }

    [Fact]
    public void A_host_quit_after_its_test_fails_on_an_error_of_the_quit()
    {
        var host = GameTestHost.StartScene(_ => new GameObject("Q").AddComponent<FailsOnQuit>());
        host.Step();
        Assert.Null(LogGuard.End()); // as if the test method had ended and the class now disposes its host

        var failure = Assert.Throws<EngineErrorException>(host.Dispose);

        LogGuard.Begin();
        Assert.Contains("quit boom", failure.Message);
    }

    [Fact]
    public void A_host_quit_inside_its_test_leaves_the_errors_to_the_test()
    {
        using (var host = GameTestHost.StartScene(_ => new GameObject("Q").AddComponent<FailsOnQuit>()))
        {
            host.ExpectError("quit boom");
            host.Step();
        }
    }
}
