namespace GameEngine;

/// <summary>Anything the engine can show as an image: a loaded <see cref="Texture"/> or a render texture.</summary>
public interface ITexture
{
    /// <summary>Width in pixels (0 when the image does not say).</summary>
    int Width { get; }

    /// <summary>Height in pixels (0 when the image does not say).</summary>
    int Height { get; }
}
