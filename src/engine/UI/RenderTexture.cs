namespace GameEngine.UI;

/// <summary>
/// A texture that the engine draws into (a video player's target, shown by a raw image).
/// Headless it holds its size, whether it was released and the last video frame drawn into it
/// (the game renders that frame). Main thread.
/// </summary>
public sealed class RenderTexture : ITexture
{
    /// <summary>
    /// A render texture of the given size with a depth buffer of <paramref name="depth"/> bits
    /// (0, 16, 24 or 32). Raises <see cref="ArgumentOutOfRangeException"/> for a size below 1 or another depth.
    /// </summary>
    public RenderTexture(int width, int height, int depth)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        if (depth is not (0 or 16 or 24 or 32)) throw new ArgumentOutOfRangeException(nameof(depth), depth, "Depth must be 0, 16, 24 or 32 bits.");
        Width = width;
        Height = height;
        Depth = depth;
    }

    /// <inheritdoc />
    public int Width { get; }

    /// <inheritdoc />
    public int Height { get; }

    /// <summary>Bits of the depth buffer.</summary>
    public int Depth { get; }

    /// <summary>True once <see cref="Release"/> ran: the texture's memory is gone and it shows nothing.</summary>
    public bool IsReleased { get; private set; }

    /// <summary>The index of the last video frame drawn into the texture; -1 while nothing was drawn.</summary>
    public long Frame { get; private set; } = -1;

    /// <summary>The source address of the video that drew <see cref="Frame"/>; none while nothing was drawn.</summary>
    public string? FrameSource { get; private set; }

    /// <summary>Frees the texture's memory; calling it again does nothing.</summary>
    public void Release() => IsReleased = true;

    // A released texture has no memory to draw into.
    internal void DrawFrame(string? source, long frame)
    {
        if (IsReleased) return;
        FrameSource = source;
        Frame = frame;
    }
}
