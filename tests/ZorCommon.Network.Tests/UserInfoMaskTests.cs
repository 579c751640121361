using GameEngine;

namespace ZorCommon.Network.Tests;

public sealed class UserInfoMaskTests : NetworkHarness
{
    [Theory]
    [InlineData("Request:http://alice:s3cret@127.0.0.1:1/api/rt", "Request:http://***@127.0.0.1:1/api/rt")]
    [InlineData("http://alice:s3cret@h", "http://***@h")]
    [InlineData("https://s3cret@h:8080?q=a@b#f@g", "https://***@h:8080?q=a@b#f@g")]
    [InlineData("{\"u\":\"http:\\/\\/alice:s3cret@h\\/x\"}", "{\"u\":\"http:\\/\\/***@h\\/x\"}")]
    [InlineData("at (http://a:s3cret@b@h) and ftp://x:s3cret@y, mailto:me@h", "at (http://***@h) and ftp://***@y, mailto:me@h")]
    [InlineData("http://h/path@x and a:b@c", "http://h/path@x and a:b@c")]
    [InlineData("http://alice:s3cret@[::1]:80/", "http://***@[::1]:80/")]
    // sub-delimiters are a password's own characters; in prose an address still ends at white space
    [InlineData("http://alice:s3c,r(e)t'x@127.0.0.1:1/api", "http://***@127.0.0.1:1/api")]
    [InlineData("'http://a:b\'c@h/x' (see http://h), mail me@x", "'http://***@h/x' (see http://h), mail me@x")]
    [InlineData(":// @ ://@", ":// @ ://***@")]
    [InlineData("", "")]
    public void The_user_and_password_of_every_address_are_hidden_and_nothing_else(string text, string masked) =>
        Assert.Equal(masked, UserInfoMask.Mask(text));

    [Fact]
    public void Worst_shapes_are_masked_in_one_pass()
    {
        // Thousands of scheme marks, at signs and colons: each character is looked at a bounded number of times.
        foreach (var unit in new[] { "://", "://a@", ":", "@", "http:\\/\\/a:b@" })
        {
            var text = string.Concat(Enumerable.Repeat(unit, 200_000));
            var masked = UserInfoMask.Mask(text);
            Assert.DoesNotContain("a:b@", masked);
            Assert.True(masked.Length <= text.Length + 3 * 200_000);
        }
    }

    [Fact]
    public void A_backend_address_with_a_password_reaches_no_log_line_or_report()
    {
        Init("http://alice:s3cret@127.0.0.1:1");
        RegisterSecret("s3cret");

        var reply = Run(NetworkUtil.JsonRequest<Result>("/api/time"));

        Assert.Equal(-1, reply!.code);
        Assert.Contains(NetworkLines(), l => l.Contains("http://***@127.0.0.1:1/api/time", StringComparison.Ordinal));
        Assert.NotEmpty(Reports.All);
        Assert.DoesNotContain(Reports.All, r => r.Contains("s3cret", StringComparison.Ordinal));
        Assert.DoesNotContain(Capture.Entries, e => (e.Text + e.Trace).Contains("s3cret", StringComparison.Ordinal));
    }
}
