/*
 * Checks that registered secrets are masked in log output, whatever encoding they appear in. A
 * test registers a value, then passes a line through EngineLog and reads the capture, or calls
 * LogSecrets.MaskText directly. The cases cover raw, JSON-escaped and percent-encoded forms.
 */
using Zor.TestSupport;

namespace GameEngine.Tests;

public sealed class LogSecretsTests : EngineHarness
{
    /// <summary>
    /// The mask is six asterisks whatever the length of the secret, so two adjacent occurrences
    /// give twelve.
    /// </summary>
    [Theory]
    [InlineData("token \"a+b/c=d'e\" here", "token \"******\" here")]
    [InlineData("{\"t\":\"a+b\\/c=d'e\"}", "{\"t\":\"******\"}")]
    [InlineData("{\"t\":\"a\\u002Bb/c=d\\u0027e\"}", "{\"t\":\"******\"}")]
    [InlineData("?t=a%2Bb%2Fc%3Dd%27e&u=1", "?t=******&u=1")]
    [InlineData("?t=a%2bb%2fc%3dd%27e&u=1", "?t=******&u=1")]
    [InlineData("twice a+b/c=d'ea+b/c=d'e.", "twice ************.")]
    public void Every_line_has_a_registered_secret_masked_in_each_written_form(string line, string written)
    {
        LogSecrets.Register("a+b/c=d'e");
        EngineLog.Info(line);
        Assert.Equal([written], Capture.Lines());
    }

    // A value with a space and a control character, as the network library's JSON writer (lower-case hex) and a form
    // body ('+' for the space) write it.
    [Theory]
    [InlineData("{\"t\":\"a b\\u001bc<d-e\"}", "{\"t\":\"******\"}")]
    [InlineData("{\"t\":\"a b\\u001Bc\\u003Cd-e\"}", "{\"t\":\"******\"}")]
    [InlineData("{\"t\":\"a b\\u001bc\\u003cd-e\"}", "{\"t\":\"******\"}")]
    [InlineData("t=a+b%1Bc%3Cd-e&u=1", "t=******&u=1")]
    [InlineData("t=a+b%1bc%3cd-e&u=1", "t=******&u=1")]
    [InlineData("t=a%20b%1bc%3cd-e&u=1", "t=******&u=1")]
    public void A_secret_is_masked_in_the_forms_of_every_writer(string line, string written)
    {
        LogSecrets.Register("a b\u001bc<d-e");
        Assert.Equal(written, LogSecrets.MaskText(line));
    }

    [Fact]
    public void Short_values_are_not_taken_and_the_oldest_value_goes_past_the_capacity()
    {
        LogSecrets.Register("short");
        LogSecrets.Register(null);
        // The loop registers Capacity + 1 values, one too many, so secret-value-0 drops out and
        // stays readable below.
        for (var i = 0; i <= LogSecrets.Capacity; i++) LogSecrets.Register("secret-value-" + i);
        var text = "short secret-value-0 secret-value-1 secret-value-" + LogSecrets.Capacity;
        // If Capacity has several digits, secret-value-1 may be a prefix of the last value; no
        // digits may be left behind the mask.
        Assert.Equal("short secret-value-0 ****** ******", LogSecrets.MaskText(text));
        Assert.Same("nothing to hide", LogSecrets.MaskText("nothing to hide"));
    }
}
