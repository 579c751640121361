namespace ZorSDK;

/// <summary>The layout kinds of a native template ad.</summary>
public class ZorLaniTemplate
{
    public const int ICON = 1;
    public const int FEED = 2;
    public const int SIMPLE_FEED = 3;
    public const int BOTTOM_INSTALL = 4;
}
