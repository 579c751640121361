namespace ZorCommon.Pay;

/// <summary>The named events of Payments. Main thread only; a failing handler is not caught.</summary>
public class EventBus
{
    private readonly Dictionary<string, Action<object?>?> _events = new(StringComparer.Ordinal);

    /// <summary>Appends a handler to the event (the same handler may be appended twice).</summary>
    internal void Subscribe(string eventName, Action<object?> action)
    {
        _events.TryGetValue(eventName, out var handlers);
        _events[eventName] = handlers + action;
    }

    /// <summary>Removes the last occurrence of the handler (same target, same method), if any.</summary>
    internal void Unsubscribe(string eventName, Action<object?> action)
    {
        if (_events.TryGetValue(eventName, out var handlers)) _events[eventName] = handlers - action;
    }

    /// <summary>Calls the event's handlers in the order appended; a failing handler stops the rest and passes to the caller.</summary>
    internal void Trigger(string eventName, object? userData = null)
    {
        if (_events.TryGetValue(eventName, out var handlers)) handlers?.Invoke(userData);
    }
}
