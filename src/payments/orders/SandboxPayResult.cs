namespace ZorCommon.Pay;

/// <summary>The choice the game's sandbox purchase dialog completes with.</summary>
public enum SandboxPayResult
{
    Success = 1,
    Fail = 2,
    DelaySuccess = 3,
    DelayFail = 4,
    Cancel = 5,
}
