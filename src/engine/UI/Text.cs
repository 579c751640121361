namespace GameEngine.UI;

/// <summary>A text label. Headless it only holds the text; the game draws it. Main thread.</summary>
public sealed class Text : Component
{
    /// <summary>The text shown (empty by default; none is stored as empty).</summary>
    public string Value
    {
        get => _value;
        set => _value = value ?? "";
    }

    private string _value = "";
}
