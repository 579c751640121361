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

    [Theory]
    // cut short inside the value: masked to the end of the text
    [InlineData("{\"code\":0,\"data\":{\"access_token\":\"AT-cut-7781", "{\"code\":0,\"data\":{\"access_token\":\"******")]
    [InlineData("{\"refresh_token\": \"RT-5\\\"x", "{\"refresh_token\": \"******")]
    [InlineData("{\"requestToken\":12345", "{\"requestToken\":\"******\"")]
    [InlineData("{\"clientSecret\":{\"v\":\"CS-1\"", "{\"clientSecret\":\"******\"")]
    [InlineData("login?accessToken=AT-99", "login?accessToken=******")]
    // names written with escapes
    [InlineData("{\"access\\u005ftoken\":\"AT-esc\"}", "{\"access\\u005ftoken\":\"******\"}")]
    [InlineData("{\"\\u0061ccessToken\" : \"AT-esc\"}", "{\"\\u0061ccessToken\" : \"******\"}")]
    [InlineData("{\"client\\u005Fsecret\":\"CS-esc", "{\"client\\u005Fsecret\":\"******")]
    [InlineData("x?access%5Ftoken=AT-pct&y=1", "x?access%5Ftoken=******&y=1")]
    // JSON inside a JSON string, one and two levels deep
    [InlineData("{\"data\":\"{\\\"accessToken\\\":\\\"AT-in\\\",\\\"n\\\":1}\"}", "{\"data\":\"{\\\"accessToken\\\":\\\"******\\\",\\\"n\\\":1}\"}")]
    [InlineData("{\"a\":\"{\\\"b\\\":\\\"{\\\\\\\"refresh_token\\\\\\\":\\\\\\\"RT-2\\\\\\\"}\\\"}\"}",
        "{\"a\":\"{\\\"b\\\":\\\"{\\\\\\\"refresh_token\\\\\\\":\\\\\\\"******\\\\\\\"}\\\"}\"}")]
    [InlineData("{\"data\":\"{\\u0022accessToken\\u0022:\\u0022AT-u\\u0022}\"}", "{\"data\":\"{\\u0022accessToken\\u0022:\\u0022******\\u0022}\"}")]
    // a value with escaped quotes and backslashes ends at its own closing quote
    [InlineData("{\"accessToken\":\"a\\\\\",\"b\":\"keep\"}", "{\"accessToken\":\"******\",\"b\":\"keep\"}")]
    [InlineData("{\"accessToken\":\"\",\"b\":1}", "{\"accessToken\":\"******\",\"b\":1}")]
    public void Values_cut_short_escaped_names_and_nested_json_are_masked(string text, string masked) =>
        Assert.Equal(masked, CredentialMask.MaskText(text));

    [Theory]
    [InlineData("{ \"code\" : 0,\n  \"n\": 1.50, \"big\": 1e400, \"s\":\"caf\\u00e9\" }")]
    [InlineData("{\"items\":[\"accessToken\"],\"x_accessToken\":\"kept\",\"accessTokens\":\"kept\"}")]
    [InlineData("plain text: no credentials here")]
    [InlineData("{\"note\":\"the accessToken\"}")]
    public void Text_without_a_credential_value_is_returned_byte_for_byte(string text) =>
        Assert.Same(text, CredentialMask.MaskText(text));
}
