namespace DeviceSim.Android;

/// <summary>A scripted answer of the simulated ad SDK: success, or failure with a status code and message.</summary>
public sealed record AdSdkOutcome(bool Success, int Code = 0, string Message = "")
{
    /// <summary>A success.</summary>
    public static readonly AdSdkOutcome Ok = new(true);

    /// <summary>A failure with the SDK's code and message.</summary>
    public static AdSdkOutcome Fail(int code, string message) => new(false, code, message);
}
