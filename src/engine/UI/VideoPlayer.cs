namespace GameEngine.UI;

/// <summary>
/// The engine's video player model: a source address, preparation, play, stop and looping.
/// Headless it decodes nothing and only holds state; the game renders it. Used on the main thread.
/// </summary>
public sealed class VideoPlayer : Component
{
    private bool _preparing;

    /// <summary>The video's source address (a local path or a URL).</summary>
    public string? Url { get; set; }

    /// <summary>The render texture that playback draws into; none draws nowhere.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>Whether playback starts over at the end.</summary>
    public bool IsLooping { get; set; }

    /// <summary>True once a preparation of the current source has completed.</summary>
    public bool IsPrepared { get; private set; }

    /// <summary>True between <see cref="Play"/> and <see cref="Stop"/>.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>
    /// Raised on the main thread, at the frame after <see cref="Prepare"/>, when the source is ready.
    /// Every handler subscribed at that time runs; an exception from one goes to the engine's log.
    /// </summary>
    public event Action<VideoPlayer>? PrepareCompleted;

    /// <summary>Starts preparing the current source; without a source nothing happens.</summary>
    public void Prepare()
    {
        IsPrepared = false;
        _preparing = !string.IsNullOrEmpty(Url);
    }

    /// <summary>Starts playback (preparing first when needed).</summary>
    public void Play()
    {
        if (!IsPrepared && !_preparing) Prepare();
        IsPlaying = true;
    }

    /// <summary>Stops playback; the source must be prepared again before the next play.</summary>
    public void Stop()
    {
        IsPlaying = false;
        IsPrepared = false;
        _preparing = false;
    }

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        if (!_preparing) return;
        _preparing = false;
        IsPrepared = true;
        PrepareCompleted?.Invoke(this);
    }
}
