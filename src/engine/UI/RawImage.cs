namespace GameEngine.UI;

/// <summary>
/// A view element that shows a texture as it is (a loaded image or a render texture).
/// Headless it only holds the texture; the game draws it. Main thread.
/// </summary>
public sealed class RawImage : Component
{
    /// <summary>The image shown; none shows nothing.</summary>
    public ITexture? Texture { get; set; }
}
