using SampleBackend;

namespace ZorCommon.Pay.Tests;

/// <summary>One sample backend on loopback per test class.</summary>
public sealed class BackendFixture : IAsyncLifetime
{
    public BackendHost Host { get; } = new();

    public string BaseUrl => Host.BaseUrl!;

    public OrderGrants Grants => new(Host.State);

    public CasControls Cas => Host.Cas();

    /// <summary>A fresh token pair of the test account (one device, so one open id for the whole class).</summary>
    public TokenPair SignIn(string device = "pay-tests-device") => Cas.IssueTokens(device);

    public async Task InitializeAsync() => await Host.StartAsync();

    public async Task DisposeAsync() => await Host.DisposeAsync();
}
