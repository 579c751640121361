using GlimmerForge.Ui;

namespace GlimmerForge;

/// <summary>
/// One tab of the game window: a service's screen. The window attaches every screen once at
/// start-up, calls <see cref="Update"/> on all of them every frame (after the engine's frame, so
/// awaited work has resumed) and <see cref="Draw"/> on the selected one. Everything runs on the
/// main thread. An exception from a screen is logged once and shown in its place; the other
/// screens go on.
/// </summary>
public abstract class GameScreen
{
    private GameContext? _context;

    /// <summary>The tab's title.</summary>
    public abstract string Title { get; }

    /// <summary>The shared game state; available from <see cref="OnAttach"/> on.</summary>
    protected GameContext Context => _context ?? throw new InvalidOperationException($"Screen '{Title}' is not attached.");

    internal void Attach(GameContext context)
    {
        _context = context;
        OnAttach();
    }

    /// <summary>Called once at start-up, after the main loop has started: start services, requests, timers.</summary>
    protected virtual void OnAttach() { }

    /// <summary>Called every frame whether or not the screen is shown: poll, start periodic work.</summary>
    public virtual void Update() { }

    /// <summary>Draws the screen into <paramref name="area"/> when its tab is selected.</summary>
    public abstract void Draw(UiContext ui, UiRect area);

    /// <summary>
    /// Whether the screen shows a modal overlay now (a full-screen ad, a purchase dialog): the window
    /// then takes input away from everything but the modal overlays.
    /// </summary>
    public virtual bool IsModal => false;

    /// <summary>
    /// Draws what the screen puts over the whole window whichever tab is open (ads on the device's
    /// screen, dialogs), after everything else. Nothing by default.
    /// </summary>
    public virtual void DrawOverlay(UiContext ui, UiRect window) { }

    /// <summary>Called once when the window closes: stop what <see cref="OnAttach"/> started.</summary>
    public virtual void Detach() { }
}
