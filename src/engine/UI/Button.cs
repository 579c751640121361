namespace GameEngine.UI;

/// <summary>
/// A pressable view element. Headless it holds its listeners; the game calls <see cref="Press"/>
/// when the player clicks it. Main thread.
/// </summary>
public sealed class Button : Component
{
    /// <summary>The listeners of a press.</summary>
    public ClickEvent OnClick { get; } = new();

    /// <summary>Whether presses count; a button that is not interactable ignores them.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>
    /// A press by the player: runs the listeners (see <see cref="ClickEvent.Invoke"/>) when the
    /// button is interactable, enabled and its object active and not destroyed; otherwise nothing.
    /// </summary>
    public void Press()
    {
        if (!Interactable || !Enabled || Owner.IsDestroyed || !Owner.IsActive) return;
        OnClick.Invoke();
    }
}
