namespace ZorSDK;

/// <summary>
/// The ad SDK's configuration asset "ZorConfig": the API token and app key of the Android and of
/// the iOS build. They are credentials: the text form says only which of them are set.
/// </summary>
public class ZorConfig
{
    /// <summary>Name of the asset in the engine's resources.</summary>
    internal const string AssetName = "ZorConfig";

    // Zorlani Android
    public string? zorlaniApiToken_droid;
    public string? zorlaniAppKey_droid;
    // Zorlani iOS
    public string? zorlaniApiToken_iOS;
    public string? zorlaniAppKey_iOS;

    /// <summary>Which credentials are present, never their values.</summary>
    public override string ToString() =>
        "ZorConfig [ android: " + State(zorlaniApiToken_droid, zorlaniAppKey_droid) + ", iOS: " + State(zorlaniApiToken_iOS, zorlaniAppKey_iOS) + " ]";

    private static string State(string? token, string? key) =>
        string.IsNullOrEmpty(token) || string.IsNullOrEmpty(key) ? "incomplete" : "set";
}
