namespace GameEngine;

/// <summary>
/// Behaviour attached to an <see cref="EngineObject"/>. The engine calls the life-cycle hooks on
/// the main thread: create, enable, each frame's update while enabled, disable, destroy.
/// </summary>
public abstract class Component
{
    private EngineObject? _owner;
    private bool _enabled = true;

    /// <summary>The object this component is attached to.</summary>
    public EngineObject Owner => _owner ?? throw new InvalidOperationException("Component is not attached.");

    /// <summary>Whether updates run; changing it runs the enable or disable hook while the object is active.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_owner is { IsDestroyed: false, IsActive: true }) { if (value) OnEnable(); else OnDisable(); }
        }
    }

    internal void Attach(EngineObject owner) => _owner = owner;
    internal void RunCreate() => OnCreate();
    internal void RunEnable() => OnEnable();
    internal void RunDisable() => OnDisable();
    internal void RunUpdate() => OnUpdate();
    internal void RunDestroy() => OnDestroy();

    /// <summary>Called once when the component is added.</summary>
    protected virtual void OnCreate() { }
    /// <summary>Called when the component becomes enabled (also right after creation).</summary>
    protected virtual void OnEnable() { }
    /// <summary>Called once per frame while enabled.</summary>
    protected virtual void OnUpdate() { }
    /// <summary>Called when the component is disabled or its object destroyed.</summary>
    protected virtual void OnDisable() { }
    /// <summary>Called once when the object is destroyed.</summary>
    protected virtual void OnDestroy() { }
}
