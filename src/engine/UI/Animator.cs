namespace GameEngine.UI;

/// <summary>
/// The animation state of a view: named integer parameters that the view's animation reacts to
/// (for example a panel that slides out when "state" becomes 1). Headless it only holds the
/// values; the game animates from them. Main thread.
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, int> _integers = new(StringComparer.Ordinal);

    /// <summary>Sets an integer parameter. Raises <see cref="ArgumentNullException"/> for a null name.</summary>
    public void SetInteger(string name, int value)
    {
        ArgumentNullException.ThrowIfNull(name);
        _integers[name] = value;
    }

    /// <summary>The value of an integer parameter; 0 for one never set.</summary>
    public int GetInteger(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return _integers.GetValueOrDefault(name);
    }
}
