using GameEngine;
using GlimmerForge.Store;

namespace GlimmerForge;

/// <summary>
/// Keeps the game from ending silently with paid orders (or other value) that the store refused to write: a quit
/// first tries once more to write what waits; if that fails, a quit the player asked for is held once, with a
/// warning the window shows, and goes ahead when asked again; a run that ends with nobody to ask (a stop signal,
/// the frame budget) records each unsaved thing as one error line. Main thread.
/// </summary>
public sealed class QuitGuard(GamePayAdapter adapter)
{
    /// <summary>What waits unwritten while a quit is held for the player's second ask; none otherwise.</summary>
    public IReadOnlyList<UnsavedValue>? Held { get; private set; }

    /// <summary>
    /// Whether the game may end now. <paramref name="askedByPlayer"/>: the player closed the window or pressed Esc
    /// (and can be asked again); false when the run ends by itself.
    /// </summary>
    public bool MayQuit(bool askedByPlayer)
    {
        if (adapter.WriteNow())
        {
            Held = null;
            return true;
        }
        var unsaved = adapter.Unsaved();
        if (askedByPlayer && Held == null)
        {
            Held = unsaved;
            EngineLog.Warning($"Quit held: {Count(unsaved)} could not be written ({adapter.WriteFailure ?? "the store refuses writes"}); quit again to quit anyway.");
            return false;
        }
        foreach (var value in unsaved) EngineLog.Error(value.LostLine);
        return true;
    }

    /// <summary>Every frame while a quit is held: the warning goes once everything is written.</summary>
    public void Update()
    {
        if (Held != null && adapter.Unsaved().Count == 0) Held = null;
    }

    /// <summary>The held warning as the window shows it.</summary>
    public IReadOnlyList<string> WarningLines() => Held is not { } held ? [] :
    [
        $"Not saved: {Count(held)} could not be written ({adapter.WriteFailure ?? "the store refuses writes"}).",
        "Quitting now loses them on this device. Free some disk space or make the data folder writable;",
        "they are written within a second and this warning goes. Press Esc or close the window again to quit anyway.",
    ];

    private static string Count(IReadOnlyList<UnsavedValue> unsaved) =>
        unsaved.Count == 1 ? $"1 {unsaved[0].Kind}" : $"{unsaved.Count} paid orders or rewards";
}
