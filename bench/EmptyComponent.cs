using GameEngine;

namespace Benchmarks;

/// <summary>A component whose update does nothing: the frame's own cost per component.</summary>
public sealed class EmptyComponent : Component
{
    protected override void OnUpdate() { }
}
