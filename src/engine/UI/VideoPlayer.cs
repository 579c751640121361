namespace GameEngine.UI;

/// <summary>
/// The engine's video player model: a source address, preparation, play, stop and looping, and a
/// playback clock. Headless it decodes nothing: while playing, its clock runs on the engine's clock
/// and each frame it draws the current frame index into its <see cref="TargetTexture"/>
/// (<see cref="RenderTexture.Frame"/>), which the game renders. Used on the main thread.
/// </summary>
public sealed class VideoPlayer : Component
{
    private bool _preparing;
    private long _clockMark;
    private TimeSpan _length = TimeSpan.FromSeconds(10);
    private double _frameRate = 30;

    /// <summary>
    /// The video's source address: an http or https URL (not fetched: the model plays any), a file URL
    /// (which must name an existing file) or a local path (taken as given).
    /// </summary>
    public string? Url { get; set; }

    /// <summary>The render texture that playback draws into; none draws nowhere.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>Whether playback starts over at the end.</summary>
    public bool IsLooping { get; set; }

    /// <summary>True once a preparation of the current source has completed.</summary>
    public bool IsPrepared { get; private set; }

    /// <summary>True between <see cref="Play"/> and <see cref="Stop"/> (or the end of a clip that does not loop).</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>
    /// The clip's length. Nothing is decoded, so the model plays every source for this long (10 seconds
    /// unless set). Raises <see cref="ArgumentOutOfRangeException"/> for a length that is not positive.
    /// </summary>
    public TimeSpan Length
    {
        get => _length;
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(value, TimeSpan.Zero);
            _length = value;
        }
    }

    /// <summary>Frames per second of the clip (30 unless set). Raises <see cref="ArgumentOutOfRangeException"/> for a rate that is not positive.</summary>
    public double FrameRate
    {
        get => _frameRate;
        set
        {
            if (!(value > 0) || double.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "The frame rate must be positive.");
            _frameRate = value;
        }
    }

    /// <summary>Number of frames in the clip, at least 1.</summary>
    public long FrameCount => Math.Max(1, (long)Math.Ceiling(_length.TotalSeconds * _frameRate));

    /// <summary>Where playback stands in the clip; back to zero on <see cref="Stop"/> and on a new preparation.</summary>
    public TimeSpan PlaybackTime { get; private set; }

    /// <summary>The index of the frame at <see cref="PlaybackTime"/>, from 0 to <see cref="FrameCount"/> - 1.</summary>
    public long FrameIndex => Math.Min(FrameCount - 1, (long)(PlaybackTime.TotalSeconds * _frameRate));

    /// <summary>
    /// Raised on the main thread, at the frame after <see cref="Prepare"/>, when the source is ready.
    /// Every handler subscribed at that time runs; an exception from one goes to the engine's log.
    /// </summary>
    public event Action<VideoPlayer>? PrepareCompleted;

    /// <summary>
    /// Raised on the main thread, at the frame after <see cref="Prepare"/>, in place of
    /// <see cref="PrepareCompleted"/> when the source cannot be opened (a file URL without its file, an
    /// unknown scheme), with a message that says why; playback is off afterwards. Every handler runs; an
    /// exception from one goes to the engine's log.
    /// </summary>
    public event Action<VideoPlayer, string>? ErrorReceived;

    /// <summary>Starts preparing the current source; without a source nothing happens.</summary>
    public void Prepare()
    {
        IsPrepared = false;
        PlaybackTime = TimeSpan.Zero;
        _preparing = !string.IsNullOrEmpty(Url);
    }

    /// <summary>Starts playback (preparing first when needed); the clock runs once the source is prepared.</summary>
    public void Play()
    {
        if (!IsPrepared && !_preparing) Prepare();
        if (IsPrepared && !IsPlaying)
        {
            if (PlaybackTime >= _length) PlaybackTime = TimeSpan.Zero; // a clip that ran out plays again
            _clockMark = EngineClock.Provider.GetTimestamp();
        }
        IsPlaying = true;
    }

    /// <summary>Stops playback; the source must be prepared again before the next play.</summary>
    public void Stop()
    {
        IsPlaying = false;
        IsPrepared = false;
        _preparing = false;
        PlaybackTime = TimeSpan.Zero;
    }

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        var advancing = !_preparing && IsPlaying && IsPrepared;
        if (_preparing) FinishPreparing();
        else if (advancing) Advance();
        // A clip that ended in this frame still shows its last frame.
        if ((advancing || IsPlaying) && IsPrepared) TargetTexture?.DrawFrame(Url, FrameIndex);
    }

    private void FinishPreparing()
    {
        _preparing = false;
        var error = SourceError(Url);
        if (error != null)
        {
            IsPlaying = false;
            Raise(ErrorReceived, h => h(this, error));
            return;
        }
        IsPrepared = true;
        _clockMark = EngineClock.Provider.GetTimestamp();
        Raise(PrepareCompleted, h => h(this));
    }

    private void Advance()
    {
        var now = EngineClock.Provider.GetTimestamp();
        var time = PlaybackTime + EngineClock.Provider.GetElapsedTime(_clockMark, now);
        _clockMark = now;
        if (time >= _length)
        {
            if (IsLooping) time = TimeSpan.FromTicks(time.Ticks % _length.Ticks);
            else
            {
                time = _length;
                IsPlaying = false;
            }
        }
        PlaybackTime = time;
    }

    private static string? SourceError(string? url)
    {
        // A file URL is opened, so its file must be there; a bare local path is taken as given (nothing is read).
        if (string.IsNullOrEmpty(url)) return "No video source."; // cleared while it was being prepared
        if (url.StartsWith("file:", StringComparison.OrdinalIgnoreCase))
            return Uri.TryCreate(url, UriKind.Absolute, out var file) && file.IsFile && File.Exists(file.LocalPath) ? null : "Video file not found.";
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.IsFile) return null;
        return uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps ? null : "Unsupported video source scheme: " + uri.Scheme;
    }

    private static void Raise<T>(T? handlers, Action<T> call) where T : Delegate
    {
        if (handlers == null) return;
        foreach (var h in handlers.GetInvocationList())
        {
            try { call((T)h); }
            catch (Exception e) { EngineLog.Error($"Exception in a video player handler: {e}"); }
        }
    }
}
