using SampleBackend;

namespace ZorCommon.GameLogin.Tests;

/// <summary>One sample backend on loopback per test class, on the engine's clock.</summary>
public sealed class CasBackendFixture : IAsyncLifetime
{
    public BackendHost Host { get; } = new(new BackendOptions { Clock = new EngineTimeProvider(), KeepJournal = true });

    public string BaseUrl => Host.BaseUrl!;

    public BackendControls Controls => Host.Controls;

    public CasControls Cas => Host.Cas();

    public async Task InitializeAsync() => await Host.StartAsync();

    public async Task DisposeAsync() => await Host.DisposeAsync();
}
