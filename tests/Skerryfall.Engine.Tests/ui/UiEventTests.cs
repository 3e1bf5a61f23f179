/*
 * Checks what an event does when its listeners change the list, or throw, while it is being
 * raised. Each test records calls in order or as a sum, then usually raises the event again to see
 * that the list is still in good order. Removal needs the same delegate that was added, so
 * listeners to be removed are kept in a variable.
 */
using Skerryfall.Engine.Ui;

namespace Skerryfall.Engine.Tests.Ui;

public sealed class UiEventTests
{
    [Fact]
    public void A_listener_that_removes_itself_does_not_make_the_next_one_miss_the_event()
    {
        var e = new UiEvent();
        var calls = new List<string>();
        // The variable is declared first so that the lambda can refer to itself when it asks to be
        // removed.
        Action? once = null;
        once = () => { calls.Add("once"); e.RemoveListener(once!); };
        e.AddListener(once);
        e.AddListener(() => calls.Add("always"));
        e.Invoke();
        e.Invoke();
        Assert.Equal(["once", "always", "always"], calls);
        Assert.Equal(1, e.ListenerCount);
    }

    [Fact]
    public void A_listener_added_during_the_event_hears_the_next_one()
    {
        var e = new UiEvent();
        var calls = new List<string>();
        e.AddListener(() =>
        {
            calls.Add("first");
            // The count is 1 only during the first raise, so just one extra listener is added.
            if (calls.Count == 1) e.AddListener(() => calls.Add("added"));
        });
        e.Invoke();
        Assert.Equal(["first"], calls);
        e.Invoke();
        Assert.Equal(["first", "first", "added"], calls);
    }

    [Fact]
    public void Removing_every_listener_during_the_event_stops_the_rest()
    {
        var e = new UiEvent();
        var calls = 0;
        e.AddListener(() => { calls++; e.RemoveAllListeners(); });
        // Adding 100 makes a wrong call easy to see: the total would be 101 instead of 1.
        e.AddListener(() => calls += 100);
        e.Invoke();
        Assert.Equal(1, calls);
        Assert.Equal(0, e.ListenerCount);
        // A listener added after the clearing still works: 1 + 10 = 11, with no trace of the two
        // removed ones.
        e.AddListener(() => calls += 10);
        e.Invoke();
        Assert.Equal(11, calls);
    }

    [Fact]
    public void A_throwing_listener_leaves_the_event_usable()
    {
        var e = new UiEvent();
        var calls = 0;
        Action bad = () => throw new InvalidOperationException("bad handler");
        e.AddListener(bad);
        e.AddListener(() => calls++);
        // The exception reaches the caller and the second listener is skipped, which is why calls
        // is only 1 after the next raise.
        Assert.Throws<InvalidOperationException>(e.Invoke);
        e.RemoveListener(bad);
        e.Invoke();
        Assert.Equal(1, calls);
        Assert.Equal(1, e.ListenerCount);
    }

    [Fact]
    public void A_value_event_passes_its_value_and_survives_removal_during_the_event()
    {
        var e = new UiEvent<float>();
        var seen = new List<float>();
        Action<float>? once = null;
        // The negated value marks calls from this listener, so -2 followed by 2 shows both the
        // order and that neither was missed.
        once = v => { seen.Add(-v); e.RemoveListener(once!); };
        e.AddListener(once);
        e.AddListener(seen.Add);
        e.Invoke(2f);
        e.Invoke(3f);
        Assert.Equal([-2f, 2f, 3f], seen);
    }
}
