namespace ZorCommon.Network;

/// <summary>
/// The client values from which the game's adapter builds its common-parameter message.
/// Holds the access token: its text form masks it.
/// </summary>
public class ProtoCommonParam
{
    public string? ClientKey { get; set; }
    public string? OpenId { get; set; }
    public string? AccessToken { get; set; }
    public string? AppVerCode { get; set; }
    public string? AppVerName { get; set; }
    public string? Locale { get; set; }
    public string? Language { get; set; }
    public string? TimeZone { get; set; }
    public ulong ApiVerCode { get; set; }

    /// <summary>Every value but the access token, which is masked.</summary>
    public override string ToString() =>
        $"ProtoCommonParam {{ ClientKey = {ClientKey}, OpenId = {OpenId}, AccessToken = ***, AppVerCode = {AppVerCode}, AppVerName = {AppVerName}, Locale = {Locale}, Language = {Language}, TimeZone = {TimeZone}, ApiVerCode = {ApiVerCode} }}";
}
