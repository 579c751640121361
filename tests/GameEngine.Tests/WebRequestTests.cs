/*
 * Checks that a URI scheme the transport does not handle ends the request with a result and an
 * error text instead of an exception, and that texture loading then yields null.
 */
using GameEngine;
using Zor.TestSupport;

namespace GameEngine.Tests;

public sealed class WebRequestTests : EngineHarness
{
    [Theory]
    [InlineData("ftp://127.0.0.1/a.png")]
    [InlineData("mailto:someone@example.invalid")]
    public void A_scheme_the_transport_cannot_speak_ends_as_a_connection_error(string uri)
    {
        using var req = new WebRequest(uri, "GET");
        Run(req.SendAsync());
        Assert.Equal(WebRequestResult.ConnectionError, req.Result);
        Assert.NotNull(req.Error);
        Assert.Null(Run(WebRequest.LoadTextureAsync(new Uri(uri))));
    }
}
