namespace ZorSDK;

/// <summary>The anchor of a fixed banner. The fields are settable on purpose; backends take -1 as no fixed position.</summary>
public class ZorBannerPosition
{
#pragma warning disable CA2211 // the game may change the anchors; later readers see the change
    public static int BANNER_POSITION_TOP_CENTER = 1;
    public static int BANNER_POSITION_BOTTOM_CENTER = 2;
#pragma warning restore CA2211
}
