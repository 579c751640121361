using GameEngine;

namespace GameScripts;

/// <summary>
/// The Device services' main-thread dispatcher for the game's own native callbacks. The game starts
/// it with <c>Init</c>; any thread posts with <c>RunOnMainThread</c> and the actions run on the main
/// thread, first in first out. Posts before <c>Init</c> are dropped.
/// Its engine object is named "NativeServiceThreadUtil".
/// </summary>
public sealed class NativeServiceThreadUtil : MainThreadDispatcher<NativeServiceThreadUtil>
{
}
