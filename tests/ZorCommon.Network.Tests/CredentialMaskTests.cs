namespace ZorCommon.Network.Tests;

public sealed class CredentialMaskTests
{
    [Fact]
    public void Json_is_masked_at_every_depth_including_arrays()
    {
        var text = "{\"accessToken\":\"a1\",\"user\":{\"refresh_token\":\"r1\",\"name\":\"Ann\",\"list\":[{\"client_secret\":\"c1\"},[{\"requestToken\":5}]]},"
            + "\"items\":[\"access_token\"],\"clientSecret\":null,\"when\":\"2026-01-01T00:00:00Z\"}";
        Assert.Equal(
            "{\"accessToken\":\"******\",\"user\":{\"refresh_token\":\"******\",\"name\":\"Ann\",\"list\":[{\"client_secret\":\"******\"},[{\"requestToken\":\"******\"}]]},"
            + "\"items\":[\"access_token\"],\"clientSecret\":\"******\",\"when\":\"2026-01-01T00:00:00Z\"}",
            CredentialMask.MaskText(text));
    }

    [Fact]
    public void A_map_is_masked_on_a_copy()
    {
        var inner = new Dictionary<string, object?> { ["accessToken"] = "a1" };
        var map = new Dictionary<string, object?> { ["nested"] = new List<object?> { inner }, ["clientSecret"] = "s1", ["level"] = 2 };
        Assert.Equal("{\"nested\":[{\"accessToken\":\"******\"}],\"clientSecret\":\"******\",\"level\":2}", CredentialMask.MaskMap(map));
        Assert.Equal("a1", inner["accessToken"]);
        Assert.Equal("s1", map["clientSecret"]);
    }

    [Theory]
    [InlineData("http://h/p?accessToken=abc&x=1", "http://h/p?accessToken=******&x=1")]
    [InlineData("http://h/p?x=1&refresh_token=r.r-r", "http://h/p?x=1&refresh_token=******")]
    [InlineData("error: client_secret=zz; requestToken=yy", "error: client_secret=******; requestToken=******")]
    [InlineData("bad {\"access_token\": \"q\\\"q\", \"a\":1", "bad {\"access_token\": \"******\", \"a\":1")]
    [InlineData("myaccessToken=keep", "myaccessToken=keep")]
    [InlineData("<html>plain</html>", "<html>plain</html>")]
    public void Urls_and_other_text_are_masked_by_name(string text, string masked) =>
        Assert.Equal(masked, CredentialMask.MaskText(text));

    [Fact]
    public void The_mask_does_not_tell_the_length()
    {
        Assert.Equal(CredentialMask.MaskText("{\"accessToken\":\"a\"}"), CredentialMask.MaskText("{\"accessToken\":\"" + new string('a', 300) + "\"}"));
    }
}
