namespace GameEngine;

/// <summary>
/// A main-thread dispatcher: a component with a first-in-first-out queue of actions that any
/// thread may post to and that the component's per-frame update runs on the main thread.
/// Each library derives its own sealed dispatcher class from this base
/// (<c>class ThreadUtil : MainThreadDispatcher&lt;ThreadUtil&gt;</c>); the static state is kept per
/// derived class, so the dispatchers of different libraries are independent of each other.
/// The engine object that carries a dispatcher is named after the derived class and kept across scene loads.
/// </summary>
/// <typeparam name="TSelf">The derived dispatcher class.</typeparam>
public abstract class MainThreadDispatcher<TSelf> : Component
    where TSelf : MainThreadDispatcher<TSelf>, new()
{
    private static TSelf? instance;

    private readonly object _gate = new();
    private Queue<Action?>? action_list;

    /// <summary>
    /// Creates the dispatcher's engine object and component once; does nothing while it exists.
    /// Main thread only (it creates an engine object). After the object was destroyed a new call
    /// creates a new dispatcher with an empty queue.
    /// </summary>
    public static void Init()
    {
        var current = Volatile.Read(ref instance);
        if (current != null && !current.Owner.IsDestroyed) return;

        var holder = EngineObject.Create(typeof(TSelf).Name);
        holder.KeepAcrossScenes();
        var created = holder.AddComponent<TSelf>();
        created.action_list = new Queue<Action?>();
        // Published after the queue exists, so a poster on another thread never meets a dispatcher without one.
        Volatile.Write(ref instance, created);
    }

    /// <summary>
    /// Appends an action (a null one included, which the drain skips) to the queue; any thread.
    /// Before <see cref="Init"/> or after the dispatcher's engine object was destroyed the action
    /// is dropped silently. The action runs on the main thread at the next drain.
    /// </summary>
    public static void RunOnMainThread(Action? action)
    {
        var current = Volatile.Read(ref instance);
        if (current == null || current.Owner.IsDestroyed) return;
        current.Enqueue(action);
    }

    private void Enqueue(Action? action)
    {
        lock (_gate) action_list?.Enqueue(action);
    }

    /// <summary>
    /// Runs queued actions in order until the queue is empty, so actions posted meanwhile run in
    /// this frame too. No lock is held while an action runs; a throwing action ends this frame's
    /// drain (the engine logs the exception) and the actions behind it run at the next frame.
    /// </summary>
    protected sealed override void OnUpdate()
    {
        while (true)
        {
            Action? next;
            lock (_gate)
            {
                if (action_list == null || action_list.Count == 0) return;
                next = action_list.Dequeue();
            }
            next?.Invoke();
        }
    }

    /// <summary>Drops what is still queued: a destroyed dispatcher never runs it.</summary>
    protected override void OnDestroy()
    {
        lock (_gate) action_list?.Clear();
    }
}
