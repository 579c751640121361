namespace GameEngine;

/// <summary>
/// A named object of the engine that carries components. Objects live in the current scene
/// unless kept across scene loads. Created, changed and destroyed on the main thread; its
/// <see cref="IsDestroyed"/> flag may be read from any thread.
/// </summary>
public sealed class EngineObject
{
    private static readonly List<EngineObject> Live = new();
    private static readonly object LiveLock = new();
    // Frames walk copies so that hooks may create and destroy objects and add components meanwhile;
    // the copies are kept until the next change, so a frame with nothing changing allocates nothing.
    private static EngineObject[]? _liveSnapshot;
    private readonly List<Component> _components = new();
    private Component[]? _componentSnapshot;
    private volatile bool _destroyed;
    private bool _active = true;

    private EngineObject(string name) => Name = name;

    /// <summary>The object's name.</summary>
    public string Name { get; }

    /// <summary>Whether the object survives <see cref="SceneManager.LoadScene"/>.</summary>
    public bool KeptAcrossScenes { get; private set; }

    /// <summary>True once destroyed; safe to read from any thread.</summary>
    public bool IsDestroyed => _destroyed;

    /// <summary>
    /// Whether the object takes part in frames: an inactive object's components get no updates
    /// and count as disabled. New objects are active.
    /// </summary>
    public bool IsActive => _active;

    /// <summary>
    /// Activates or deactivates the object: the enable (or disable) hook of each enabled component
    /// runs; an exception from one is logged and the others still run. Nothing for a destroyed
    /// object or an unchanged state.
    /// </summary>
    public void SetActive(bool active)
    {
        if (_destroyed || _active == active) return;
        _active = active;
        foreach (var c in ComponentSnapshot())
        {
            if (_destroyed || _active != active) break;
            if (c.Enabled) Guard(c, active ? c.RunEnable : c.RunDisable);
        }
    }

    /// <summary>Creates a live object in the current scene.</summary>
    public static EngineObject Create(string name)
    {
        var obj = new EngineObject(name);
        lock (LiveLock)
        {
            Live.Add(obj);
            _liveSnapshot = null;
        }
        return obj;
    }

    /// <summary>Live objects with the given name.</summary>
    public static IReadOnlyList<EngineObject> FindAll(string name)
    {
        lock (LiveLock) return Live.Where(o => o.Name == name && !o.IsDestroyed).ToList();
    }

    /// <summary>Keeps the object across scene loads.</summary>
    public void KeepAcrossScenes() => KeptAcrossScenes = true;

    /// <summary>Adds a component: its create callback runs now, then its enable callback when the object is active.</summary>
    public T AddComponent<T>() where T : Component, new()
    {
        if (_destroyed) throw new InvalidOperationException($"Object '{Name}' is destroyed.");
        var c = new T();
        c.Attach(this);
        _components.Add(c);
        _componentSnapshot = null;
        c.RunCreate();
        if (!_destroyed && _active && c.Enabled) c.RunEnable();
        return c;
    }

    /// <summary>The first component of the type, or none.</summary>
    public T? GetComponent<T>() where T : class => _components.OfType<T>().FirstOrDefault();

    /// <summary>All components of the object.</summary>
    public IReadOnlyList<Component> Components => _components;

    /// <summary>Destroys the object: each enabled component is disabled, then destroyed.</summary>
    public void Destroy()
    {
        if (_destroyed) return;
        _destroyed = true;
        lock (LiveLock)
        {
            Live.Remove(this);
            _liveSnapshot = null;
        }
        foreach (var c in ComponentSnapshot())
        {
            Guard(c, () => { if (c.Enabled && _active) c.RunDisable(); });
            Guard(c, c.RunDestroy);
        }
    }

    internal static void UpdateAll()
    {
        foreach (var obj in LiveSnapshot())
        {
            if (!obj._active) continue;
            foreach (var c in obj.ComponentSnapshot())
            {
                // An earlier hook may have destroyed or deactivated this very object.
                if (obj._destroyed || !obj._active) break;
                if (c.Enabled) GuardUpdate(c);
            }
        }
    }

    internal static void DestroyUnkept()
    {
        EngineObject[] snapshot;
        lock (LiveLock) snapshot = Live.Where(o => !o.KeptAcrossScenes).ToArray();
        foreach (var o in snapshot) o.Destroy();
    }

    internal static void DestroyAllImmediate()
    {
        foreach (var o in LiveSnapshot()) o.Destroy();
    }

    private static EngineObject[] LiveSnapshot()
    {
        lock (LiveLock) return _liveSnapshot ??= Live.ToArray();
    }

    private Component[] ComponentSnapshot() => _componentSnapshot ??= _components.ToArray();

    private static void Guard(Component c, Action a)
    {
        try { a(); }
        catch (Exception e) { LogFailure(c, e); }
    }

    // The per-frame path takes no delegate, so an update costs no allocation.
    private static void GuardUpdate(Component c)
    {
        try { c.RunUpdate(); }
        catch (Exception e) { LogFailure(c, e); }
    }

    private static void LogFailure(Component c, Exception e) =>
        EngineLog.Failure($"Exception in {c.GetType().Name} of '{c.Owner.Name}'", e);
}
