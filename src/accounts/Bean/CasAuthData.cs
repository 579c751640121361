using System.Globalization;
using System.Text;

namespace ZorCommon.GameLogin.Bean;

/// <summary>
/// The player's CAS credentials: the reply of the login and refresh calls and the stored record. The field
/// names are the JSON member names. The text form never shows the tokens.
/// </summary>
public class CasAuthData
{
    private const string Mask = "******";

#pragma warning disable IDE1006 // the CAS service's JSON names
    /// <summary>Result code of the reply that produced the record (a refusal carries the service's code).</summary>
    public string? code;

    /// <summary>The access token.</summary>
    public string? access_token;

    /// <summary>The refresh token.</summary>
    public string? refresh_token;

    /// <summary>The player's open id: the user id of the whole system.</summary>
    public string? openid;

    /// <summary>The granted scope.</summary>
    public string? scope;

    /// <summary>The token type.</summary>
    public string? token_type;

    /// <summary>Lifetime of the access token in seconds, from <see cref="access_token_update_time"/>.</summary>
    public long expires_in;

    /// <summary>When the record was last accepted, in Unix milliseconds of the server-corrected clock.</summary>
    public long access_token_update_time;

    /// <summary>The game-center identity the record belongs to; device logins write the empty text.</summary>
    public string? game_center_id;
#pragma warning restore IDE1006

    /// <summary>Whether open id, access token and refresh token are all non-empty.</summary>
    public bool IsDataValid() =>
        !string.IsNullOrEmpty(openid) && !string.IsNullOrEmpty(access_token) && !string.IsNullOrEmpty(refresh_token);

    /// <summary>The nine fields as "name: value" pairs in field order; both tokens masked.</summary>
    public override string ToString()
    {
        var b = new StringBuilder();
        b.Append("code: ").Append(code)
            .Append(", access_token: ").Append(MaskOf(access_token))
            .Append(", refresh_token: ").Append(MaskOf(refresh_token))
            .Append(", openid: ").Append(openid)
            .Append(", scope: ").Append(scope)
            .Append(", token_type: ").Append(token_type)
            .Append(", expires_in: ").Append(expires_in.ToString(CultureInfo.InvariantCulture))
            .Append(", access_token_update_time: ").Append(access_token_update_time.ToString(CultureInfo.InvariantCulture))
            .Append(", game_center_id: ").Append(game_center_id);
        return b.ToString();
    }

    // An absent token stays visibly absent; any value, the empty text included, shows only the mask.
    private static string MaskOf(string? token) => token == null ? "" : Mask;
}
