using GameEngine;

namespace ZorCommon.GameLogin.Tests;

/// <summary>The backend's clock follows the engine's (each test's fake clock), so token lifetimes and the device clock agree.</summary>
internal sealed class EngineTimeProvider : TimeProvider
{
    public override DateTimeOffset GetUtcNow() => EngineClock.Provider.GetUtcNow();
}
