namespace ZorSDK;

/// <summary>The ad library's version, logged at every initialisation.</summary>
public class Version
{
    public static readonly string VERSION = "20240509";
}
