/*
 * Checks how Listeners, with and without an argument, behaves when its entries change or fail
 * during a call. Each test adds delegates, raises the list and compares what ran.
 */
namespace Lifebubble.Platform.Tests;

public class ListenerTests
{
    [Fact]
    public void Raise_calls_a_snapshot_so_listeners_may_remove_themselves_and_others()
    {
        var list = new Listeners<int>();
        var log = new List<string>();
        Action<int>? a = null, b = null, c = null;
        // During the first raise a removes itself and b, yet b still runs because that raise works
        // on the entries present when it began. The second raise reaches c alone.
        a = v => { log.Add("a" + v); list.Remove(a); list.Remove(b); };
        b = v => log.Add("b" + v);
        c = v => log.Add("c" + v);
        list.Add(a); list.Add(b); list.Add(c);
        list.Raise(1);
        list.Raise(2);
        Assert.Equal(new[] { "a1", "b1", "c1", "c2" }, log);
    }

    [Fact]
    public void Remove_takes_the_first_equal_entry_and_method_groups_compare_equal()
    {
        var list = new Listeners();
        var counter = new Counter();
        list.Add(counter.Hit);
        list.Add(counter.Hit);
        // Each mention of counter.Hit makes a new delegate, so removal depends on equality of
        // target and method, not on identity. One call takes out one of the two entries.
        Assert.True(list.Remove(counter.Hit));
        list.Raise();
        Assert.Equal(1, counter.hits);
        Assert.True(list.Remove(counter.Hit));
        Assert.False(list.Remove(counter.Hit));
        list.Raise();
        Assert.Equal(1, counter.hits);
    }

    [Fact]
    public void A_throwing_listener_does_not_stop_the_others()
    {
        var list = new Listeners();
        int after = 0;
        // The exception goes to the log instead of reaching the caller of Raise.
        LogGuard.Expect("A listener threw: System.InvalidOperationException: boom");
        list.Add(() => throw new InvalidOperationException("boom"));
        list.Add(() => after++);
        list.Raise();
        Assert.Equal(1, after);
    }

    class Counter { public int hits; public void Hit() => hits++; }
}
