using GameEngine.Java;

namespace DeviceSim.Android;

/// <summary>
/// The simulated ad plug-in <c>com.zorlani.zorlaniquiloplugin.ZorlaniSDKQuiloPlugin</c> with the
/// entity classes of its ad network. <see cref="Install"/> registers it on the engine's Java side;
/// its static <c>getInstance()</c> then gives the installed object. Every listener is called back
/// on the plug-in's own Java thread (<see cref="Thread"/>). Scripted by its properties (outcomes,
/// held answers) and driven by its methods (revenue, cache ready). Installing it also installs the
/// plug-in package's format classes: the three video handlers, banners, native templates, audio ads
/// with their configuration class, promotions and the test-suite starter, all scripted per placement
/// through <see cref="Placement"/>. What it "shows" is in <see cref="Shown"/>, for the game to draw.
/// </summary>
public sealed class ZorlaniSDKQuiloPlugin
{
    public const string ClassName = "com.zorlani.zorlaniquiloplugin.ZorlaniSDKQuiloPlugin";
    public const string Package = "com.zorlani.zorlaniquiloplugin.";
    /// <summary>The name of the plug-in's Java thread.</summary>
    public const string ThreadName = "zorlani-sdk";
    /// <summary>The plug-in's static test-suite starter.</summary>
    public const string TestSuiteStarterClass = Package + "TestSuiteStarter";

    private readonly object _gate = new();
    private readonly List<PendingAnswer> _pendingInits = new();
    private readonly List<PendingAnswer> _pendingConsents = new();
    private readonly Dictionary<string, List<JavaProxy>> _waits = new(StringComparer.Ordinal);
    private readonly HashSet<string> _readyCaches = new(StringComparer.Ordinal);
    private JavaProxy? _revenueListener;

    private int _testSuiteRegistrations;
    private int _testSuiteStarts;

    private ZorlaniSDKQuiloPlugin()
    {
        Stage = new AdStage(this);
        RewardVideo = new RewardVideoHandlerSim(this);
        RewardedInterstitial = new RewardedInterstitialHandlerSim(this);
        Interstitial = new InterstitialHandlerSim(this);
        RewardVideoHandler = RewardVideo;
        RewardedInterstitialHandler = RewardedInterstitial;
        InterstitialHandler = Interstitial;
        BannerAds = new BannerAdSim(this);
        NativeAds = new NativeAdSim(this);
        Banner = BannerAds;
        Native = NativeAds;
        Audio = new AudioAdSim(this);
        Promo = new PromoAdsSim(this);
    }

    internal AdStage Stage { get; }

    /// <summary>The plug-in's Java thread, on which every listener is called.</summary>
    public JavaThread Thread => JavaThread.Get(ThreadName);

    // ---- script ----

    /// <summary>When set, <c>getInstance()</c> gives a Java null (a plug-in that failed to start).</summary>
    public bool GivesNoSingleton { get; set; }

    /// <summary>The answer to <c>init</c> with a listener; success by default.</summary>
    public AdSdkOutcome InitOutcome { get; set; } = AdSdkOutcome.Ok;

    /// <summary>When set, init answers wait in <see cref="PendingInits"/> until <see cref="AnswerInit"/>.</summary>
    public bool HoldInitAnswers { get; set; }

    /// <summary>The answer to <c>showConsentFlow</c>; success by default.</summary>
    public AdSdkOutcome ConsentOutcome { get; set; } = AdSdkOutcome.Ok;

    /// <summary>When set, consent answers wait in <see cref="PendingConsents"/> until <see cref="AnswerConsent"/>.</summary>
    public bool HoldConsentAnswers { get; set; }

    /// <summary>What <c>isGDPRGeo()</c> answers.</summary>
    public bool GdprGeo { get; set; }

    /// <summary>
    /// Placements whose cache <c>init</c> fills: their waiting listeners are answered on the plug-in's
    /// thread before <c>init</c> returns, as an SDK whose cache fills during start-up.
    /// </summary>
    public ICollection<string> CachesFilledByInit { get; } = new List<string>();

    /// <summary>The banner part (<see cref="BannerAds"/> unless replaced); without one banner calls are only recorded and no banner is available.</summary>
    public IBannerAdSim? Banner { get; set; }

    /// <summary>The native part (<see cref="NativeAds"/> unless replaced); without one native calls are only recorded.</summary>
    public INativeAdSim? Native { get; set; }

    /// <summary>What <c>getInterstitialHandler()</c> gives: <see cref="Interstitial"/> unless replaced by another object of a defined Java class, or none.</summary>
    public object? InterstitialHandler { get; set; }

    /// <summary>What <c>getRewardVideoHandler()</c> gives: <see cref="RewardVideo"/> unless replaced.</summary>
    public object? RewardVideoHandler { get; set; }

    /// <summary>What <c>getRewardedInterstitialHandler()</c> gives: <see cref="RewardedInterstitial"/> unless replaced.</summary>
    public object? RewardedInterstitialHandler { get; set; }

    /// <summary>The built-in reward video handler.</summary>
    public RewardVideoHandlerSim RewardVideo { get; }

    /// <summary>The built-in rewarded interstitial handler.</summary>
    public RewardedInterstitialHandlerSim RewardedInterstitial { get; }

    /// <summary>The built-in interstitial handler.</summary>
    public InterstitialHandlerSim Interstitial { get; }

    /// <summary>The built-in banner part.</summary>
    public BannerAdSim BannerAds { get; }

    /// <summary>The built-in native part.</summary>
    public NativeAdSim NativeAds { get; }

    /// <summary>The audio-ad singleton and the audio platform's configuration class.</summary>
    public AudioAdSim Audio { get; }

    /// <summary>The promotion singleton.</summary>
    public PromoAdsSim Promo { get; }

    /// <summary>
    /// When set, a show reports only its first step and waits: <see cref="Step"/> and <see cref="Complete"/>
    /// move it on (the game paces what it draws); when clear, all steps run at once.
    /// </summary>
    public bool HoldShows { get; set; }

    /// <summary>The script of a placement id (made on first use), for every format.</summary>
    public AdPlacementScript Placement(string? placementId) => Stage.Script(placementId);

    /// <summary>The ads on screen now, oldest first: full-screen and audio ads until their close or error, banners and native templates until hidden.</summary>
    public IReadOnlyList<ShownAd> Shown => Stage.Shown;

    /// <summary>Reports the next scripted step of a shown ad, on the plug-in's thread.</summary>
    public void Step(ShownAd shown) => Stage.Step(shown, 1);

    /// <summary>Reports every remaining step of a shown ad, on the plug-in's thread.</summary>
    public void Complete(ShownAd shown) => Stage.Step(shown, int.MaxValue);

    /// <summary>The user taps a shown ad: its format's click callback on the plug-in's thread.</summary>
    public void Click(ShownAd shown) => Stage.Click(shown);

    /// <summary>How many times the test suite registered (<c>TestSuiteStarter.registerBroadcaster</c>).</summary>
    public int TestSuiteRegistrations => Volatile.Read(ref _testSuiteRegistrations);

    /// <summary>How many times the test suite was started.</summary>
    public int TestSuiteStarts => Volatile.Read(ref _testSuiteStarts);

    // ---- what the plug-in received ----

    public bool TestMode { get; private set; }
    public bool Debug { get; private set; }
    public bool Muted { get; private set; }
    public bool PrivacyEnabled { get; private set; }
    public bool TestGdpr { get; private set; }
    public int DebugViewShown { get; private set; }
    public int InitCount { get; private set; }

    /// <summary>The API token of the last init (the SDK needs it; never logged).</summary>
    public string? ReceivedToken { get; private set; }

    /// <summary>The app key of the last init (never logged).</summary>
    public string? ReceivedAppKey { get; private set; }

    public JavaProxy? RewardVideoContext { get; private set; }
    public JavaProxy? RewardedInterstitialContext { get; private set; }
    public JavaProxy? InterstitialContext { get; private set; }

    /// <summary>Whether a revenue listener is registered (the latest registration replaces the one before).</summary>
    public bool HasRevenueListener
    {
        get { lock (_gate) return _revenueListener != null; }
    }

    /// <summary>Init answers held by <see cref="HoldInitAnswers"/>, oldest first.</summary>
    public int PendingInits
    {
        get { lock (_gate) return _pendingInits.Count; }
    }

    /// <summary>Consent answers held by <see cref="HoldConsentAnswers"/>, oldest first.</summary>
    public int PendingConsents
    {
        get { lock (_gate) return _pendingConsents.Count; }
    }

    /// <summary>How many listeners wait for the placement's cache.</summary>
    public int WaitingFor(string placementId)
    {
        lock (_gate) return _waits.TryGetValue(placementId, out var l) ? l.Count : 0;
    }

    // ---- driving ----

    /// <summary>
    /// Registers the plug-in class and the entity classes on the Java side and returns the new plug-in
    /// object that <c>getInstance()</c> gives. Installing again replaces the earlier plug-in.
    /// </summary>
    public static ZorlaniSDKQuiloPlugin Install()
    {
        JavaDouble.Define();
        UlveVideoEntity.Define();
        UlveNativeEntity.Define();
        UlveBannerEntity.Define();
        UlveInterstitialEntity.Define();
        UlveEventEntity.Define();
        UlveAdRevenueEntity.Define();
        RewardVideoHandlerSim.Define();
        RewardedInterstitialHandlerSim.Define();
        InterstitialHandlerSim.Define();
        var plugin = new ZorlaniSDKQuiloPlugin();
        plugin.Audio.Define();
        plugin.Promo.Define();
        JavaRuntime.Define(TestSuiteStarterClass, b => b
            .StaticMethod("registerBroadcaster", [], _ => Interlocked.Increment(ref plugin._testSuiteRegistrations))
            .StaticMethod("startTestSuite", [], _ => Interlocked.Increment(ref plugin._testSuiteStarts)));
        JavaRuntime.Define<ZorlaniSDKQuiloPlugin>(ClassName, b => plugin.Declare(b));
        return plugin;
    }

    /// <summary>Answers the oldest held init with the outcome (or <see cref="InitOutcome"/>), on the plug-in's thread.</summary>
    public void AnswerInit(AdSdkOutcome? outcome = null) => Answer(_pendingInits, outcome ?? InitOutcome);

    /// <summary>Answers a held consent flow (the oldest unless told) with the outcome, on the plug-in's thread.</summary>
    public void AnswerConsent(AdSdkOutcome? outcome = null, int index = 0) => Answer(_pendingConsents, outcome ?? ConsentOutcome, index);

    /// <summary>Reports one paid impression to the registered revenue listener, on the plug-in's thread; false when none is registered.</summary>
    public bool PayRevenue(UlveAdRevenueEntity impression)
    {
        JavaProxy? listener;
        lock (_gate) listener = _revenueListener;
        if (listener == null) return false;
        Thread.Post(() => JavaRuntime.CallProxy(listener, "onPaid", impression));
        return true;
    }

    /// <summary>
    /// The placement's cache is ready: every listener waiting for it is answered with the text
    /// (the placement id unless told) on the plug-in's thread, and later waits are answered at once.
    /// </summary>
    public void CacheReady(string placementId, string? answer = null)
    {
        List<JavaProxy> waiting;
        lock (_gate)
        {
            _readyCaches.Add(placementId);
            waiting = _waits.Remove(placementId, out var l) ? l : new List<JavaProxy>();
        }
        foreach (var w in waiting) AnswerWait(w, answer ?? placementId);
    }

    /// <summary>Answers the loads of the placement held by <see cref="AdPlacementScript.HoldsLoads"/>, oldest first, on the plug-in's thread; answers how many.</summary>
    public int AnswerHeldLoads(string placementId)
    {
        var held = Placement(placementId).HeldLoads;
        Action[] answers;
        lock (held)
        {
            answers = held.ToArray();
            held.Clear();
        }
        foreach (var answer in answers) OnSdkThread(answer);
        return answers.Length;
    }

    /// <summary>Runs work on the plug-in's thread (for per-format parts and scripts).</summary>
    public void OnSdkThread(Action work) => Thread.Post(work);

    /// <summary>Calls a listener's method on the plug-in's thread.</summary>
    public void CallBack(JavaProxy listener, string method, params object?[] args) =>
        Thread.Post(() => JavaRuntime.CallProxy(listener, method, args));

    private void Declare(JavaClassBuilder<ZorlaniSDKQuiloPlugin> b)
    {
        const string S = JavaTypes.String, Z = JavaTypes.Boolean;
        b.StaticMethod("getInstance", ClassName, [], _ => GivesNoSingleton ? null : this);
        b.Method("setTestMode", [Z], (p, a) => p.TestMode = a.Bool(0));
        b.Method("setDebug", [Z], (p, a) => p.Debug = a.Bool(0));
        b.Method("showDebugView", [], (p, _) => p.DebugViewShown++);
        b.Method("setMuted", [Z], (p, a) => p.Muted = a.Bool(0));
        b.Method("setPrivacyEnable", [Z], (p, a) => p.PrivacyEnabled = a.Bool(0));
        b.Method("setTestGDPR", [Z], (p, a) => p.TestGdpr = a.Bool(0));
        b.Method("isGDPRGeo", Z, [], (p, _) => p.GdprGeo);
        b.Method("init", [S, S], (p, a) => p.OnInit(a.String(0), a.String(1), null));
        b.Method("init", [S, S, Package + "ZorOnInitListener"], (p, a) => p.OnInit(a.String(0), a.String(1), a.Proxy(2)));
        b.Method("registerAdRevenueListener", [Package + "ZorOnAdRevenueListener"], (p, a) =>
        {
            lock (p._gate) p._revenueListener = a.Proxy(0);
        });
        b.Method("showConsentFlow", [Package + "ZorOnConsentShowListener"], (p, a) => p.OnConsent(a.Proxy(0)));
        b.Method("waitAdCacheForSuccess", [S, Package + "ZorOnWaitListener"], (p, a) => p.OnWait(a.String(0), a.Proxy(1)));
        b.Method("removeWaitAdCacheListener", [S], (p, a) =>
        {
            lock (p._gate) p._waits.Remove(a.String(0) ?? "");
        });
        b.Method("setRewardVideoContext", [Package + "ZorRewardVideoAdListener"], (p, a) => p.RewardVideoContext = a.Proxy(0));
        b.Method("setRewardedInterstitialContext", [Package + "ZorRewardedInterstitialAdListener"], (p, a) => p.RewardedInterstitialContext = a.Proxy(0));
        b.Method("setInterstitialContext", [Package + "ZorInterstitialListener"], (p, a) => p.InterstitialContext = a.Proxy(0));
        b.Method("getInterstitialHandler", JavaTypes.Object, [], (p, _) => p.InterstitialHandler);
        b.Method("getRewardVideoHandler", JavaTypes.Object, [], (p, _) => p.RewardVideoHandler);
        b.Method("getRewardedInterstitialHandler", JavaTypes.Object, [], (p, _) => p.RewardedInterstitialHandler);

        const string Banner = Package + "ZorAdBannerListener", NativeListener = Package + "ZorAdNativeListener";
        b.Method("loadBannerAd", [Banner], (p, a) => p.Banner?.LoadBannerAd(a.Proxy(0)));
        b.Method("loadFixedBannerAd", [Banner], (p, a) => p.Banner?.LoadFixedBannerAd(a.Proxy(0)));
        b.Method("loadCachedBannerAd", [Banner], (p, a) => p.Banner?.LoadCachedBannerAd(a.Proxy(0)));
        b.Method("isBannerAdAvailable", Z, [S], (p, a) => p.Banner?.IsBannerAdAvailable(a.String(0)) ?? false);
        b.Method("showBannerAd", [Banner], (p, a) => p.Banner?.ShowBannerAd(a.Proxy(0)));
        b.Method("hideBannerAd", [S], (p, a) => p.Banner?.HideBannerAd(a.String(0)));
        b.Method("loadNative", [NativeListener], (p, a) => p.Native?.LoadNative(a.Proxy(0)));
        b.Method("showNative", [NativeListener, UlveNativeEntity.ClassName], (p, a) => p.Native?.ShowNative(a.Proxy(0), a.Object<UlveNativeEntity>(1)));
        b.Method("hideNative", [S], (p, a) => p.Native?.HideNative(a.String(0)));
    }

    private void OnInit(string? token, string? appKey, JavaProxy? listener)
    {
        InitCount++;
        ReceivedToken = token;
        ReceivedAppKey = appKey;
        FillCachesNow();
        if (listener == null) return;
        if (HoldInitAnswers)
        {
            lock (_gate) _pendingInits.Add(new PendingAnswer(listener, "onSuccessful", "onFailed"));
            return;
        }
        Reply(new PendingAnswer(listener, "onSuccessful", "onFailed"), InitOutcome);
    }

    private void OnConsent(JavaProxy? listener)
    {
        if (listener == null) return;
        var answer = new PendingAnswer(listener, "onShowSuccess", "onShowFailed");
        if (HoldConsentAnswers)
        {
            lock (_gate) _pendingConsents.Add(answer);
            return;
        }
        Reply(answer, ConsentOutcome);
    }

    private void OnWait(string? placementId, JavaProxy? listener)
    {
        if (listener == null) return;
        var id = placementId ?? "";
        lock (_gate)
        {
            if (!_readyCaches.Contains(id))
            {
                if (!_waits.TryGetValue(id, out var l)) _waits[id] = l = new List<JavaProxy>();
                l.Add(listener);
                return;
            }
        }
        AnswerWait(listener, id);
    }

    private void FillCachesNow()
    {
        List<(JavaProxy, string)> due = new();
        lock (_gate)
        {
            foreach (var id in CachesFilledByInit)
            {
                _readyCaches.Add(id);
                if (_waits.Remove(id, out var l)) due.AddRange(l.Select(w => (w, id)));
            }
        }
        if (due.Count == 0) return;
        using var done = new CountdownEvent(due.Count);
        foreach (var (w, id) in due)
            Thread.Post(() => { try { JavaRuntime.CallProxy(w, "waitBack", id); } finally { done.Signal(); } });
        if (!done.Wait(TimeSpan.FromSeconds(20))) throw new TimeoutException("The plug-in's thread did not answer the cache waits.");
    }

    private void AnswerWait(JavaProxy listener, string answer) => Thread.Post(() => JavaRuntime.CallProxy(listener, "waitBack", answer));

    private void Answer(List<PendingAnswer> pending, AdSdkOutcome outcome, int index = 0)
    {
        PendingAnswer answer;
        lock (_gate)
        {
            if (index < 0 || index >= pending.Count) throw new InvalidOperationException("No held answer at that position.");
            answer = pending[index];
            pending.RemoveAt(index);
        }
        Reply(answer, outcome);
    }

    private void Reply(PendingAnswer answer, AdSdkOutcome outcome) => Thread.Post(() =>
    {
        if (outcome.Success) JavaRuntime.CallProxy(answer.Listener, answer.Success);
        else JavaRuntime.CallProxy(answer.Listener, answer.Failure, outcome.Code, outcome.Message);
    });

    private sealed record PendingAnswer(JavaProxy Listener, string Success, string Failure);
}
