/*
 * Pins down the rules of the static event table: an id holds handlers of one shape, meaning one
 * list of parameter types, and frees that shape when its last handler is removed. Dispatcher calls
 * the handlers in the order they were added, and calls none when its argument types differ from
 * the stored shape. AddListener and RemoveListener throw on such a mismatch instead. The table
 * outlives each test, so every test removes what it added, in a finally block where a failed
 * assertion could otherwise leave handlers behind.
 */
namespace Shell.Tests.Runtime;

// Inside the namespace, so these names win over System's EventHandler types.
using Tessaro.Event;

public class EventManagerTests
{
    [Fact]
    public void Handlers_run_in_order_and_an_id_whose_last_handler_goes_leaves_the_table()
    {
        const int id = 7;
        var calls = new List<string>();
        EventHandler a = () => calls.Add("a"), b = () => calls.Add("b");
        EventManager.AddListener(id, a);
        EventManager.AddListener(id, b);
        EventManager.Dispatcher(id);
        EventManager.RemoveListener(id, a);
        EventManager.Dispatcher(id);
        // A fresh lambda equals no stored handler, so nothing is removed and b still runs in the
        // next dispatch. The three dispatches give "a", "b", then "b", then "b".
        EventManager.RemoveListener(id, () => calls.Add("never added"));
        EventManager.Dispatcher(id);
        EventManager.RemoveListener(id, b);
        Assert.Equal(["a", "b", "b", "b"], calls);
        Assert.False(EventManager.HasEvent(id));

        // The id is free again for another shape.
        EventHandler<float> one = v => calls.Add("one " + v.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // Accepted only because the entry is gone; with a parameterless handler still stored, this
        // would throw.
        EventManager.AddListener(id, one);
        EventManager.Dispatcher(id, 0.2f);
        EventManager.RemoveListener(id, one);
        Assert.Equal("one 0.2", calls[^1]);

        // Removing from an id that was never used neither throws nor creates an entry.
        EventManager.RemoveListener(1234, a);
        Assert.False(EventManager.HasEvent(1234));
    }

    [Fact]
    public void A_handler_added_twice_runs_twice()
    {
        const int id = 8;
        int n = 0;
        EventHandler h = () => n++;
        EventManager.AddListener(id, h);
        EventManager.AddListener(id, h);
        EventManager.Dispatcher(id);
        // Each removal takes out one occurrence, so two adds need two removals.
        EventManager.RemoveListener(id, h);
        EventManager.RemoveListener(id, h);
        Assert.Equal(2, n);
    }

    [Fact]
    public void Dispatches_of_another_shape_or_argument_type_call_nothing()
    {
        int none = 0, single = 0;
        EventHandler noArg = () => none++;
        EventHandler<float> oneFloat = _ => single++;
        EventManager.AddListener(GlobalEventID.GameUpdater_OnProgress, noArg);
        EventManager.AddListener(21, oneFloat);
        try
        {
            // The argument type is inferred from the value and never converted: 0.2 is a double
            // and 1 an int, so neither reaches the float handler, though both could be converted
            // to float.
            EventManager.Dispatcher(GlobalEventID.GameUpdater_OnProgress, 0.2f);
            EventManager.Dispatcher(21, 0.2);
            EventManager.Dispatcher(21, 1);
            EventManager.Dispatcher(21, 0.2f, 0.3f);
            EventManager.Dispatcher(21);
            // An id without any entry is ignored as well.
            EventManager.Dispatcher(999);
            Assert.Equal(0, none + single);
        }
        finally
        {
            EventManager.RemoveListener(GlobalEventID.GameUpdater_OnProgress, noArg);
            EventManager.RemoveListener(21, oneFloat);
        }
    }

    [Fact]
    public void Adding_or_removing_another_shape_throws_and_keeps_the_stored_handlers()
    {
        const int id = 30;
        int n = 0;
        EventHandler h = () => n++;
        EventManager.AddListener(id, h);
        try
        {
            // Both calls must fail before they touch the entry, so the dispatch that follows still
            // runs h exactly once.
            Assert.Throws<ArgumentException>(() => EventManager.AddListener<float>(id, _ => { }));
            Assert.Throws<ArgumentException>(() => EventManager.RemoveListener<int, int>(id, (_, _) => { }));
            EventManager.Dispatcher(id);
            Assert.Equal(1, n);
        }
        finally
        {
            EventManager.RemoveListener(id, h);
        }
    }

    [Fact]
    public void A_throwing_handler_stops_the_rest_and_reaches_the_caller()
    {
        const int id = 40;
        bool later = false;
        EventHandler<int, string> bad = (_, _) => throw new InvalidOperationException("handler");
        EventHandler<int, string> next = (_, _) => later = true;
        EventManager.AddListener(id, bad);
        EventManager.AddListener(id, next);
        try
        {
            // Assert.Throws accepts only this exact type, so the handler's exception has to arrive
            // unwrapped.
            Assert.Throws<InvalidOperationException>(() => EventManager.Dispatcher(id, 1, "x"));
            Assert.False(later);
        }
        finally
        {
            // If it stayed in the table, the throwing handler would break any later dispatch of
            // this id.
            EventManager.RemoveListener(id, bad);
            EventManager.RemoveListener(id, next);
        }
    }
}
