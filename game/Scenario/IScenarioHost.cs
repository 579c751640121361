namespace GlimmerForge.Scenario;

/// <summary>What a scenario asks of the game window: the screens, opening a tab, and a screenshot of the frame being drawn.</summary>
public interface IScenarioHost
{
    /// <summary>The game's screens, in tab order.</summary>
    IReadOnlyList<GameScreen> Screens { get; }

    /// <summary>Opens the tab of the screen titled <paramref name="title"/>.</summary>
    void Open(string title);

    /// <summary>Writes a screenshot of the next frame drawn under the run's screenshot name with the suffix; nothing without one.</summary>
    void Screenshot(string suffix);
}
