using GameEngine;
using GameEngine.UI;
using ZorSDK.InAppPurchase;

/// <summary>
/// A mock purchase panel for builds without a store: a component of the panel's view template
/// (background, close and empty-area buttons, an animator whose integer "state" 1 hides the panel).
/// Its state is static and shared by every instance: <see cref="Purchase"/> only marks the panel as
/// shown; the panel moves when the animator's parameter changes. No callback given to it is ever
/// called. Main thread.
/// </summary>
public class FakePayUI : Component
{
    private static bool isShowing;
#pragma warning disable CS0414 // wired by the panel's view template; nothing in the panel's code reads them
    [TemplateField] private static EngineObject? payObject = null;
    [TemplateField] private static FakePayUI? m_obj = null;
    [TemplateField] private RectTransform? tran_bg = null;
    [TemplateField] private Button? btn_close = null;
    [TemplateField] private Button? emptyBg = null;
#pragma warning restore CS0414
    private static Animator? animator;

    /// <summary>Logs "FakePayUI InitSDK"; nothing else.</summary>
    public static void InitSDK(string jixAppId, int mode, Action<int, string>? callback) => EngineLog.Info("FakePayUI InitSDK");

    /// <summary>Logs "FakePayUI InitIAP"; nothing else.</summary>
    public static void InitIAP(string uid, Action<int, string>? callback, Action<long, string, PurchaseOrderInfo>? purchase_callback) =>
        EngineLog.Info("FakePayUI InitIAP");

    /// <summary>Logs "FakePayUI Purchase" and marks the panel as shown.</summary>
    public static void Purchase(string placementId, string developerExtra)
    {
        EngineLog.Info("FakePayUI Purchase");
        if (!isShowing) isShowing = true;
    }

    /// <summary>Whether the panel counts as shown.</summary>
    internal static bool IsShowing => isShowing;

    /// <summary>
    /// Logs "FakePayUI hide ui", clears the shown mark and sets the animator's "state" to 1. Raises
    /// <see cref="InvalidOperationException"/> (after clearing the mark) when no live panel has found its animator.
    /// </summary>
    internal static void Hide()
    {
        EngineLog.Info("FakePayUI hide ui");
        isShowing = false;
        var current = animator;
        if (current == null || current.Owner.IsDestroyed)
            throw new InvalidOperationException("FakePayUI has no animator: no live panel has started.");
        current.SetInteger("state", 1);
    }

    /// <summary>Forgets the shared state (tests).</summary>
    internal static void ResetShared()
    {
        isShowing = false;
        animator = null;
        payObject = null;
        m_obj = null;
    }

    /// <inheritdoc />
    protected override void OnEnable() => FindAnimator();

    /// <inheritdoc />
    protected override void OnUpdate() => FindAnimator();

    // A panel destroyed with its scene no longer holds the animator, so a later panel takes over.
    private void FindAnimator()
    {
        if (animator == null || animator.Owner.IsDestroyed) animator = Owner.GetComponent<Animator>();
    }
}
