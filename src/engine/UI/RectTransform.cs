using System.Numerics;

namespace GameEngine.UI;

/// <summary>
/// Where a view element sits on screen: its position relative to its anchor and its size, in
/// screen units. Headless it only holds the values; the game draws the element there. Main thread.
/// </summary>
public sealed class RectTransform : Component
{
    /// <summary>The position of the element's pivot relative to its anchor.</summary>
    public Vector2 AnchoredPosition { get; set; }

    /// <summary>The element's width and height.</summary>
    public Vector2 SizeDelta { get; set; }
}
