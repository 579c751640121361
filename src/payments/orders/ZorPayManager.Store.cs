using ZorSDK.InAppPurchase;

namespace ZorCommon.Pay;

// The store SDK start: bounded attempts, each with a time-out, and one start at a time for every caller.
public sealed partial class ZorPayManager
{
    private const int SdkStartAttempts = 3;
    private static readonly TimeSpan RetryPause = TimeSpan.FromMilliseconds(500);

    private Task? _sdkStart;

    /// <summary>The running store start, or a new one; callers share it, so a failing loop never overrides a success.</summary>
    private Task InitPaySDK()
    {
        if (_sdkStart is { IsCompleted: false } running) return running;
        var start = InitPaySDKCore();
        if (!start.IsCompleted) _sdkStart = start;
        return start;
    }

    private async Task InitPaySDKCore()
    {
        try
        {
            Log("PaySDK InitPaySDK");
            if (_payInitStatus > PayInitStatus.SDKInitFail)
            {
                InitPayIAP();
                return;
            }
            ZorPay.SetAutoRestore(false);
            if (await RetryInitSDK(SdkStartAttempts)) InitPayIAP();
            else Track("InitSDKFail", "InitSDKFail", LogLevel.Error);
        }
        catch (Exception e)
        {
            LogError(e);
            _payInitStatus = PayInitStatus.SDKInitFail;
            Track("InitSDKEx", e.ToString(), LogLevel.Error);
        }
    }

    private async Task<bool> RetryInitSDK(int retryCount)
    {
        var config = _payConfig!;
        for (var i = 1; i <= retryCount; i++)
        {
            var attempt = i;
            var answer = new TaskCompletionSource<bool>();
            var mode = config.DebugMode ? ZorPayMode.Debug : ZorPayMode.Release;
            ZorPay.InitSDK(config.JixAppId ?? "", mode, (code, msg) =>
            {
                if (answer.Task.IsCompleted)
                {
                    Log("PaySDK InitPaySDK ignored a late answer, Code = " + code);
                    return;
                }
                Track("InitSDK", string.Format("{0},{1},{2}", code, msg, attempt));
                Log("PaySDK InitPaySDK Code = " + code);
                if (code != 0)
                {
                    Log(string.Format("PaySDK InitPaySDK Fail Code = {0}, Msg = {1} ", code, msg));
                    answer.TrySetResult(false);
                }
                else
                {
                    Log("PaySDK InitPaySDK Code Success!");
                    answer.TrySetResult(true);
                }
            });
            if (!await WaitWithin(answer.Task, config.SdkInitTimeout))
            {
                answer.TrySetResult(false);
                Log("PaySDK InitPaySDK Timeout, attempt " + attempt);
                Track("InitSDK", string.Format("{0},{1},{2}", "timeout", config.SdkInitTimeout.TotalMilliseconds, attempt), LogLevel.Warning);
            }
            if (await answer.Task) return true;
            await Task.Delay(RetryPause, GameEngine.EngineClock.Provider);
        }
        _payInitStatus = PayInitStatus.SDKInitFail;
        return false;
    }

    private void InitPayIAP() => ZorPay.InitIAP(PayAccount.GetOpenId(), InitCallback, PurchaseCallback);

    private void InitCallback(int code, string msg)
    {
        Track("InitIAP", string.Format("{0},{1},{2}", code, msg, PayAccount.GetOpenId()));
        if (code != 0)
        {
            _payInitStatus = PayInitStatus.IAPInitFail;
            Log("PaySDK InitIAP Fail Code = " + code);
        }
        else
        {
            _payInitStatus = PayInitStatus.InitSuccess;
            Log("PaySDK InitIAP Success!");
        }
        var complete = _initCompleteEvent;
        if (complete == null) return;
        try
        {
            complete(code == 0);
        }
        catch (Exception e)
        {
            LogError(e);
            Track("InitCompleteException", new Dictionary<string, object?> { ["E"] = e }, LogLevel.Error);
        }
    }

    /// <summary>Restarts the purchase service, or joins (or begins) the shared SDK start when the SDK has not started.</summary>
    private async Task Reinitialize()
    {
        Log("【Pay重新初始化】开始");
        if (_payInitStatus != PayInitStatus.SDKInitFail)
        {
            InitPayIAP();
            return;
        }
        await InitPaySDK();
    }
}
