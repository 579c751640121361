using SampleBackend;

namespace ZorCommon.Pay.Tests;

/// <summary>One sample backend on loopback per test class.</summary>
public class BackendFixture : IAsyncLifetime
{
    public BackendFixture() : this(new BackendOptions { KeepJournal = true }) { }

    protected BackendFixture(BackendOptions options) => Host = new BackendHost(options);

    public BackendHost Host { get; }

    public string BaseUrl => Host.BaseUrl!;

    public OrderGrants Grants => new(Host.State);

    public CasControls Cas => Host.Cas();

    /// <summary>A fresh token pair of the test account (one device, so one open id for the whole class).</summary>
    public TokenPair SignIn(string device = "pay-tests-device") => Cas.IssueTokens(device);

    public async Task InitializeAsync() => await Host.StartAsync();

    public async Task DisposeAsync() => await Host.DisposeAsync();
}
