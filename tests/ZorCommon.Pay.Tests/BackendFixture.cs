using SampleBackend;

namespace ZorCommon.Pay.Tests;

/// <summary>One sample backend on loopback per test class.</summary>
public sealed class BackendFixture : IAsyncLifetime
{
    public BackendHost Host { get; } = new();

    public string BaseUrl => Host.BaseUrl!;

    public OrderGrants Grants => new(Host.State);

    public async Task InitializeAsync() => await Host.StartAsync();

    public async Task DisposeAsync() => await Host.DisposeAsync();
}
