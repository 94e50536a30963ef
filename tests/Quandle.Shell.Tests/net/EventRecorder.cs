using System.Collections.Concurrent;
using Framework;

namespace Quandle.Shell.Tests.Net;

/// <summary>A transport receiver that keeps every event and lets a test wait for the next ones.</summary>
internal sealed class EventRecorder
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(15);
    private readonly BlockingCollection<(int State, byte[]? Bytes)> _events = new();

    public void Receive(int state, byte[]? bytes) => _events.Add((state, bytes));

    public (int State, byte[]? Bytes) Next()
    {
        Assert.True(_events.TryTake(out var e, Patience), "no socket event arrived");
        return e;
    }

    /// <summary>The next event if one arrives within <paramref name="milliseconds"/>.</summary>
    public bool TryNext(int milliseconds, out (int State, byte[]? Bytes) e) => _events.TryTake(out e, milliseconds);

    public byte[] NextMessage()
    {
        var (state, bytes) = Next();
        Assert.True(state == SocketState.Message, $"expected a message, got event {state}");
        return bytes!;
    }

    public void Expect(int state)
    {
        var (got, _) = Next();
        Assert.Equal(state, got);
    }

    /// <summary>Forgets what arrived so far.</summary>
    public void Clear()
    {
        while (_events.TryTake(out _)) { }
    }

    /// <summary>Nothing more arrives within a short while (for events that must not happen).</summary>
    public void ExpectQuiet(int milliseconds = 300)
    {
        if (_events.TryTake(out var e, milliseconds)) Assert.Fail($"unexpected event {e.State}");
    }
}
