using Newtonsoft.Json;

namespace ZorCommon.Network;

/// <summary>The reply envelope: a result code (0 is success), the server's message and its time.</summary>
public class Result
{
    /// <summary>The success value of <see cref="code"/>.</summary>
    public const int SuccessCode = 0;

#pragma warning disable IDE1006 // the envelope's JSON names
    /// <summary>Result code; -1 until set.</summary>
    public int code;

    /// <summary>The server's message.</summary>
    public string? msg;

    /// <summary>The server's time in Unix milliseconds; 0 when not sent.</summary>
    public long timestamp;
#pragma warning restore IDE1006

    public Result()
    {
        code = -1;
    }

    /// <summary>Whether <see cref="code"/> is <see cref="SuccessCode"/>.</summary>
    [JsonIgnore]
    public bool Success => code == SuccessCode;

    /// <summary>The JSON text of the envelope.</summary>
    public override string ToString() => JsonConvert.SerializeObject(this, NetworkJson.Settings);
}
