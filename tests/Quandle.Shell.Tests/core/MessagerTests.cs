using Framework;

namespace Quandle.Shell.Tests.Core;

public sealed class MessagerTests
{
    private readonly Messager<string> _bus = new();
    private readonly List<string> _calls = new();

    private void A(IEventData<string> d) => _calls.Add("A:" + d.eventKey);
    private void B(IEventData<string> d) => _calls.Add("B:" + d.eventKey);

    [Fact]
    public void Broadcast_without_handlers_does_nothing_and_reaches_no_later_handler()
    {
        _bus.Broadcast("nobody");
        _bus.Broadcast("nobody", 1);
        _bus.AddListener(A);
        _bus.RemoveListener(A); // the last handler gone: the bus is empty again
        _bus.Broadcast("gone", 2, "two");
        Assert.Empty(_calls);

        // Nothing was kept for handlers that come later: they see only what is broadcast after them.
        _bus.AddListener(B);
        _bus.Broadcast("k");
        Assert.Equal(new[] { "B:k" }, _calls);
    }

    [Fact]
    public void A_handler_added_twice_runs_twice_and_removal_takes_the_last_entry()
    {
        _bus.AddListener(A);
        _bus.AddListener(B);
        _bus.AddListener(A);
        _bus.Broadcast("k");
        Assert.Equal(new[] { "A:k", "B:k", "A:k" }, _calls);

        _calls.Clear();
        _bus.RemoveListener(A);
        _bus.Broadcast("k");
        Assert.Equal(new[] { "A:k", "B:k" }, _calls);

        _calls.Clear();
        _bus.RemoveListener(A);
        _bus.RemoveListener(A); // none left: nothing changes
        _bus.Broadcast("k");
        Assert.Equal(new[] { "B:k" }, _calls);
    }

    [Fact]
    public void A_handler_removed_during_a_broadcast_still_runs_in_it_but_not_after()
    {
        _bus.AddListener(_ => { _calls.Add("remover"); _bus.RemoveListener(B); });
        _bus.AddListener(B);
        _bus.Broadcast("k");
        _bus.Broadcast("k");
        Assert.Equal(new[] { "remover", "B:k", "remover" }, _calls);
    }

    [Fact]
    public void Records_carry_their_key_and_typed_values()
    {
        IEventData<string>? got = null;
        _bus.AddListener(d => got = d);

        _bus.Broadcast(EventName.Checking_Update);
        Assert.Equal("Checking_Update", got!.eventKey);
        Assert.Null(got.GetMessage<EventData<string, object>>()!.eventData);
        Assert.Null(got.GetMessage<EventData<string, string, float>>());

        _bus.Broadcast(EventName.Update_Message, "unpacking", 0.5f);
        var msg = got.GetMessage<EventData<string, string, float>>()!;
        Assert.Equal(("update_message", "unpacking", 0.5f), (msg.eventKey, msg.eventData1, msg.eventData2));

        _bus.Broadcast("three", 1, "two", 3.0);
        var three = got.GetMessage<EventData<string, int, string, double>>()!;
        Assert.Equal((1, "two", 3.0), (three.eventData1, three.eventData2, three.eventData3));
    }
}
