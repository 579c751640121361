namespace Benchmarks;

/// <summary>The baseline's stand-in for a component: one virtual update that does nothing.</summary>
public class Updatable
{
    public virtual void Update() { }
}
