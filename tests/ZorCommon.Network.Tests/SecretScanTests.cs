/*
 * Tests the test harness itself: disposing it must fail when a captured line holds a configured or
 * registered secret, and pass when none does.
 */
using GameEngine;
using Zor.TestSupport;

namespace ZorCommon.Network.Tests;

public sealed class SecretScanTests
{
    [Fact]
    public void The_harness_fails_a_test_whose_log_carries_a_configured_or_registered_secret()
    {
        var settings = ProtocolSettings.Current;
        Assert.False(string.IsNullOrEmpty(settings.DemoClientSecret));

        foreach (var secret in new[] { settings.DemoClientSecret!, settings.XorKey, "learned-token-8812" })
        {
            // Not in a using statement, because the exception from Dispose is what the test
            // examines.
            var harness = new EngineHarness();
            harness.RegisterSecret("learned-token-8812");
            EngineLog.Info("clean line");
            EngineLog.Warning("carries " + secret + " here");

            var error = Assert.ThrowsAny<Exception>(harness.Dispose);

            // Lines are counted from zero: the clean line is 0, the offending one 1.
            Assert.Contains("line 1", error.Message);
            Assert.DoesNotContain(secret, error.Message);
        }

        var quiet = new EngineHarness();
        EngineLog.Info("nothing to hide");
        quiet.Dispose();
    }
}
