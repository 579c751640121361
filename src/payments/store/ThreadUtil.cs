using GameEngine;

namespace ZorSDK.InAppPurchase;

/// <summary>
/// The Payments library's main-thread dispatcher. Started by <see cref="ZorPay.InitSDK"/>; the store
/// backends' listener proxies post to it from native threads with <c>RunOnMainThread</c>, and the
/// actions run on the main thread, first in first out. Posts before <c>Init</c> are dropped.
/// Its engine object is named "ThreadUtil".
/// </summary>
public sealed class ThreadUtil : MainThreadDispatcher<ThreadUtil>
{
}
