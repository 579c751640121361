namespace GameEngine.UI;

/// <summary>
/// The listeners of a button's press. Listeners that the view template wires
/// (<see cref="AddPersistentListener"/>) belong to the view and stay; listeners that code adds at
/// run time (<see cref="AddListener"/>) can be removed one by one or all at once. Main thread.
/// </summary>
public sealed class ClickEvent
{
    private readonly List<Action> _persistent = new();
    private readonly List<Action> _runtime = new();

    /// <summary>Number of listeners wired by the view template.</summary>
    public int PersistentListenerCount => _persistent.Count;

    /// <summary>Number of listeners added at run time.</summary>
    public int RuntimeListenerCount => _runtime.Count;

    /// <summary>Wires a listener as part of the view (template code); <see cref="RemoveAllListeners"/> keeps it.</summary>
    public void AddPersistentListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _persistent.Add(listener);
    }

    /// <summary>Adds a run-time listener; adding the same one twice calls it twice.</summary>
    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _runtime.Add(listener);
    }

    /// <summary>Removes one registration of a run-time listener; nothing when it is not registered.</summary>
    public void RemoveListener(Action listener) => _runtime.Remove(listener);

    /// <summary>Removes every run-time listener; the template's listeners stay.</summary>
    public void RemoveAllListeners() => _runtime.Clear();

    /// <summary>
    /// Calls the template's listeners, then the run-time ones, each in the order added. Listeners
    /// added or removed meanwhile take effect at the next press. An exception from one listener is
    /// logged as an error and the others still run.
    /// </summary>
    public void Invoke()
    {
        foreach (var listener in _persistent.Concat(_runtime).ToArray())
        {
            try { listener(); }
            catch (Exception e) { EngineLog.Error($"Exception in a click listener: {e}"); }
        }
    }
}
