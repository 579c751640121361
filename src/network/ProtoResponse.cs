namespace ZorCommon.Network;

/// <summary>A dispatch reply split into its id and payload, with the code and message the parse settles on.</summary>
public class ProtoResponse
{
    /// <summary>The reply's message id; -1 until read.</summary>
    public int MsgId = -1;

    /// <summary>The result code; -1 until settled.</summary>
    public int Code = -1;

    /// <summary>The result message; empty until settled.</summary>
    public string Msg = "";

    /// <summary>The reply message's encoding (from byte 8 of the body on).</summary>
    public byte[]? Data;
}
