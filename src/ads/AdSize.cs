namespace ZorSDK;

/// <summary>
/// A banner size, passed unchanged to the SDK. <see cref="SMART_BANNER"/>'s -2 and -1 are markers
/// the SDK interprets, not sizes.
/// </summary>
public class AdSize
{
    public static readonly AdSize BANNER = new(320, 50);
    public static readonly AdSize LARGEBANNER = new(320, 100);
    public static readonly AdSize MEDIUM_RECTANGLE_BANNER = new(300, 250);
    public static readonly AdSize SMART_BANNER = new(-2, -1);

    private readonly int width;
    private readonly int height;

    /// <summary>A size of the game's own.</summary>
    public AdSize(int width, int height)
    {
        this.width = width;
        this.height = height;
    }

    public int Width => width;
    public int Height => height;
}
