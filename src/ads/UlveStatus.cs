/*
 * Gives names to the integer codes so that callers compare a callback's code with a constant
 * instead of a bare number. The compiler copies constant values into the assemblies that use them,
 * so changing one means rebuilding those callers too.
 */
namespace ZorSDK;

/// <summary>The status codes the ad SDK reports in its code-and-message callbacks and in <see cref="ZorEvent"/>.</summary>
public class UlveStatus
{
    /// <summary>
    /// Has the same value as STATUS_INIT_SUCCESS, so a switch cannot hold a case for both, and 0
    /// alone does not tell which was meant.
    /// </summary>
    public const int STATUS_OK = 0;
    public const int STATUS_ERROR = 1;
    /// <summary>
    /// ZorAudioAd's error handler tests the literal -1 to leave isShowing unchanged, so a new value
    /// here would not reach that test.
    /// </summary>
    public const int STATUS_SERVER_DOWN = -1;
    public const int STATUS_NETWORK_ERROR = 1001;
    public const int STATUS_NO_INIT = 1003;
    public const int STATUS_INITING = 1004;
    public const int STATUS_INIT_SUCCESS = 0;
    public const int STATUS_INIT_FAILED = 1005;
    public const int STATUS_MAX_REDIRECT_EXCEED = 2004;
    public const int STATUS_TRACKER_LINK_ILLEGAL = 2003;
    public const int STATUS_AD_OPEN_SUCCESS = 2031;
    public const int STATUS_AD_OPEN_FAILED = 2032;
    public const int STATUS_AD_ALREADY_INSTALLED_AND_OPEN_SUCCESS = 2011;
    public const int STATUS_AD_ALREADY_INSTALLED_AND_OPEN_FAILED = 2012;
    public const int STATUS_AD_LINK_OPEN_SUCCESS = 2021;
    public const int STATUS_AD_LINK_OPEN_FAILED = 2022;
    public const int STATUS_GOOGLE_PLAY_NOT_AVAILABLE = 2051;
    public const int STATUS_AD_INSTALL_SUCCESS = 2041;
    public const int STATUS_AD_PLACEMENT_ID_ILLEGAL = 2001;
    public const int STATUS_AD_NOT_EXIST = 2002;
    public const int STATUS_PERMISSION_DENY = 3001;
    public const int STATUS_PERMISSION_DENY_FOREVER = 3002;
    public const int STATUS_INNER_ERROR = 1010;
    public const int STATUS_GET_AD_FAILED = 2005;
    public const int STATUS_AD_PLAY_ERROR = 2006;
    public const int STATUS_AD_NO_ADAPTER = 2007;
    public const int STATUS_AD_PLACEMENT_NOT_AVAILABLE = 2008;
    public const int STATUS_AD_PLACEMENT_CAPPING_OVER = 2009;
}
