namespace GlimmerForge;

/// <summary>The decrypted "data" of the sample backend's encrypted echo: the request id, the payload sent, and the device values it saw.</summary>
public sealed class SecureEchoReply
{
#pragma warning disable IDE1006 // the reply's JSON names
    public string? requestId;
    public Dictionary<string, object?>? payload;
    public string? locale;
    public string? timezone;
#pragma warning restore IDE1006
}
