using SampleBackend;

namespace ZorCommon.Network.Tests;

/// <summary>One sample backend on loopback per test class; its controls are reset before each test.</summary>
public sealed class BackendFixture : IAsyncLifetime
{
    public BackendHost Host { get; } = new(new BackendOptions { KeepJournal = true });

    public string BaseUrl => Host.BaseUrl!;

    public BackendControls Controls => Host.Controls;

    public async Task InitializeAsync() => await Host.StartAsync();

    public async Task DisposeAsync() => await Host.DisposeAsync();
}
