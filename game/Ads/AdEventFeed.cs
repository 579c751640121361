using GameEngine;

namespace GlimmerForge.Ads;

/// <summary>
/// The ad events as they arrive, newest last (the last <see cref="Capacity"/> kept). <see cref="Report"/>
/// may be called on any thread: it notes the thread there and lists the event on the main thread
/// (events from the SDK's thread are posted to the main loop first, as everything UI is main-thread only).
/// </summary>
public sealed class AdEventFeed
{
    /// <summary>How many events are kept.</summary>
    public const int Capacity = 200;

    private readonly List<AdEvent> _events = new();
    private readonly Func<int> _sdkThreadId;

    /// <param name="sdkThreadId">The managed id of the SDK's thread (-1 when there is none).</param>
    public AdEventFeed(Func<int> sdkThreadId) => _sdkThreadId = sdkThreadId;

    /// <summary>The events listed so far, oldest first. Main thread.</summary>
    public IReadOnlyList<AdEvent> Events => _events;

    /// <summary>Lists an event; any thread. <paramref name="then"/> runs on the main thread right after (credit a reward, refresh a state).</summary>
    public void Report(string format, string text, bool failure = false, Action? then = null)
    {
        var id = Environment.CurrentManagedThreadId;
        var thread = id == MainLoop.MainThreadId ? "main" : id == _sdkThreadId() ? "SDK" : "thread " + id;
        void List()
        {
            _events.Add(new AdEvent(format, text, thread, MainLoop.FrameCount, failure));
            if (_events.Count > Capacity) _events.RemoveAt(0);
            then?.Invoke();
        }
        if (MainLoop.IsMainThread) List();
        else MainLoop.Post(List);
    }
}
