using System.Globalization;
using ZorSDK.InAppPurchase;

namespace ZorCommon.Pay;

// The store SDK start: bounded attempts, each with a time-out, and one start at a time for every caller. A success
// that arrives after its attempt timed out still counts: a slow store is a started store.
public sealed partial class ZorPayManager
{
    private const int SdkStartAttempts = 3;
    private static readonly TimeSpan RetryPause = TimeSpan.FromMilliseconds(500);

    private Task? _sdkStart;
    private TaskCompletionSource<bool>? _sdkAnswer;
    private bool _sdkLateSuccess;
    private bool _sdkStarted; // the SDK answered a success to the current start (in time or late)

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
            if (await RetryInitSDK(SdkStartAttempts))
            {
                _sdkStarted = true;
                InitPayIAP();
            }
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
        _sdkLateSuccess = false;
        _sdkStarted = false;
        for (var i = 1; i <= retryCount; i++)
        {
            var attempt = i;
            var answer = new TaskCompletionSource<bool>();
            _sdkAnswer = answer;
            var mode = config.DebugMode ? ZorPayMode.Debug : ZorPayMode.Release;
            ZorPay.InitSDK(config.JixAppId ?? "", mode, (code, msg) => SdkAnswered(answer, attempt, code, msg));
            if (!await WaitWithin(answer.Task, config.SdkInitTimeout) && answer.TrySetResult(false))
            {
                var ms = (long)config.SdkInitTimeout.TotalMilliseconds;
                Log(string.Format(CultureInfo.InvariantCulture, "PaySDK InitPaySDK Timeout, attempt {0}", attempt));
                Track("InitSDKTimeout", string.Format(CultureInfo.InvariantCulture, "{0},{1}", ms, attempt), LogLevel.Warning);
            }
            if (await answer.Task) return true;
            await Task.Delay(RetryPause, GameEngine.EngineClock.Provider);
            // A success of a timed-out attempt may arrive during the pause.
            if (_sdkLateSuccess) return true;
        }
        _payInitStatus = PayInitStatus.SDKInitFail;
        return false;
    }

    private void SdkAnswered(TaskCompletionSource<bool> answer, int attempt, int code, string msg)
    {
        if (answer.Task.IsCompleted)
        {
            Log("PaySDK InitPaySDK late answer, Code = " + code.ToString(CultureInfo.InvariantCulture));
            if (code == 0) LateSdkSuccess(attempt, msg);
            return;
        }
        Track("InitSDK", string.Format(CultureInfo.InvariantCulture, "{0},{1},{2}", code, msg, attempt));
        Log("PaySDK InitPaySDK Code = " + code.ToString(CultureInfo.InvariantCulture));
        if (code != 0)
        {
            Log(string.Format(CultureInfo.InvariantCulture, "PaySDK InitPaySDK Fail Code = {0}, Msg = {1} ", code, msg));
            answer.TrySetResult(false);
        }
        else
        {
            Log("PaySDK InitPaySDK Code Success!");
            answer.TrySetResult(true);
        }
    }

    /// <summary>
    /// A success that came after its attempt timed out: the SDK has started all the same. The attempt waiting now
    /// succeeds, a start in its pause ends successfully, and a start that gave up starts the purchase service.
    /// A late failure changes nothing.
    /// </summary>
    private void LateSdkSuccess(int attempt, string msg)
    {
        Track("InitSDK", string.Format(CultureInfo.InvariantCulture, "{0},{1},{2}", 0, msg, attempt));
        if (_sdkAnswer is { Task.IsCompleted: false } waiting)
        {
            Log("PaySDK InitPaySDK Code Success!");
            waiting.TrySetResult(true);
        }
        else if (_sdkStart is { IsCompleted: false })
        {
            _sdkLateSuccess = true;
        }
        else if (_payInitStatus == PayInitStatus.SDKInitFail && !_sdkStarted)
        {
            // Late answers of the other attempts of this start find it started already.
            _sdkStarted = true;
            Log("PaySDK InitPaySDK Code Success!");
            try
            {
                InitPayIAP();
            }
            catch (Exception e)
            {
                LogError(e);
                Track("InitSDKEx", e.ToString(), LogLevel.Error);
            }
        }
    }

    private void InitPayIAP() => ZorPay.InitIAP(PayAccount.GetOpenId(), InitCallback, PurchaseCallback);

    private void InitCallback(int code, string msg)
    {
        Track("InitIAP", string.Format(CultureInfo.InvariantCulture, "{0},{1},{2}", code, msg, PayAccount.GetOpenId()));
        if (code != 0)
        {
            _payInitStatus = PayInitStatus.IAPInitFail;
            Log("PaySDK InitIAP Fail Code = " + code.ToString(CultureInfo.InvariantCulture));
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
