namespace ZorSDK;

/// <summary>The result of a native-ad request: a <see cref="UlveStatus"/> code and the SDK's message.</summary>
public class ZorEvent : AdBase
{
    private int code;
    private string? message;

    public int getCode() => code;
    public void setCode(int i) => code = i;
    public string? getMessage() => message;
    public void setMessage(string? s) => message = s;
}
