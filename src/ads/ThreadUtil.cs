using GameEngine;

/// <summary>
/// The Ads library's main-thread dispatcher. Started by the ad plugin client's <c>Init</c>; the ad
/// SDK's listener proxies post to it from their threads with <c>RunOnMainThread</c>, and the actions
/// run on the main thread, first in first out. Posts before <c>Init</c> are dropped.
/// Its engine object is named "ThreadUtil".
/// </summary>
public sealed class ThreadUtil : MainThreadDispatcher<ThreadUtil>
{
}
