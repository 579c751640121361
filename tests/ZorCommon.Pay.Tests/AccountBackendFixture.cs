using GameEngine;
using SampleBackend;

namespace ZorCommon.Pay.Tests;

/// <summary>
/// A sample backend whose clock follows the engine's (each test's fake clock), so the CAS login's signed
/// timestamps and the token lifetimes agree with the device.
/// </summary>
public sealed class AccountBackendFixture() : BackendFixture(new BackendOptions { Clock = new EngineClockProvider(), KeepJournal = true })
{
    private sealed class EngineClockProvider : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => EngineClock.Provider.GetUtcNow();
    }
}
