/*
 * Exercises the video player on a simulated engine loop: Frames runs engine frames and
 * Time.Advance moves the clock by hand, so preparation, playback and drawing can be checked frame
 * by frame without decoding a real video. Setting Url and calling Prepare or Play only starts the
 * work; completion or an error arrives in a later frame through the player's events. The expected
 * frame numbers rest on a clip of 300 frames at 30 frames a second, which is 10 seconds.
 */
using GameEngine.UI;
using Zor.TestSupport;

namespace GameEngine.Tests;

public sealed class VideoPlayerTests : EngineHarness
{
    private static VideoPlayer NewPlayer() => EngineObject.Create("video").AddComponent<VideoPlayer>();

    [Fact]
    public void Prepare_completes_at_the_next_frame_on_the_main_thread_and_stop_unprepares()
    {
        var player = NewPlayer();
        var completed = new List<bool>();
        player.PrepareCompleted += p => completed.Add(MainLoop.IsMainThread && p.IsPrepared);

        // Without a Url the call is accepted but raises no completion, which the empty list after
        // one frame shows.
        player.Prepare();
        Frames(1);
        Assert.Empty(completed); // no source, nothing to prepare

        player.Url = "https://media.example.com/promo.mp4";
        player.IsLooping = true;
        player.Prepare();
        // Still empty straight after the call: the event waits for the frame loop and is not
        // raised from inside Prepare.
        Assert.Empty(completed);
        Frames(2);
        Assert.Equal([true], completed);

        player.Play();
        Assert.True(player.IsPlaying);
        player.Stop();
        Assert.False(player.IsPlaying || player.IsPrepared);
    }

    /// <summary>
    /// With 30 frames a second, 11.5 s is 1.5 s past the end: looping gives 1.5 × 30 = frame 45,
    /// while without looping the index stops at 299, the last of 300. 0.5 s gives frame 15.
    /// </summary>
    [Theory]
    [InlineData(true, 11.5, 45, true)] // wraps to 1.5 s
    [InlineData(false, 11.5, 299, false)] // holds the last frame and ends
    [InlineData(false, 0.5, 15, true)]
    public void The_clock_runs_on_the_engine_clock_and_draws_frames_into_the_target(bool looping, double seconds, long frame, bool playingAfter)
    {
        var player = NewPlayer();
        var target = new RenderTexture(300, 300, 16);
        player.TargetTexture = target;
        player.Url = "https://media.example.com/promo.mp4";
        player.IsLooping = looping;
        player.Play();
        Frames(1); // prepared: frame 0 drawn
        Assert.Equal((0L, "https://media.example.com/promo.mp4"), (target.Frame, target.FrameSource));
        Assert.Equal(300, player.FrameCount);

        Time.Advance(TimeSpan.FromSeconds(seconds));
        Frames(1);

        Assert.Equal(frame, player.FrameIndex);
        Assert.Equal(frame, target.Frame);
        Assert.Equal(playingAfter, player.IsPlaying);
        Time.Advance(TimeSpan.FromSeconds(1));
        Frames(1);
        // One more second adds 30 frames while playing, for example 45 to 75; a clip that has
        // ended stays on 299.
        Assert.Equal(playingAfter ? frame + 30 : frame, target.Frame);

        player.Stop();
        Assert.Equal(0, player.FrameIndex);
    }

    [Fact]
    public void Nothing_runs_the_clock_before_preparation_and_a_released_target_keeps_its_last_frame()
    {
        var player = NewPlayer();
        var target = new RenderTexture(300, 300, 16);
        player.TargetTexture = target;
        player.Url = "https://media.example.com/promo.mp4";
        player.Play();
        Time.Advance(TimeSpan.FromSeconds(3)); // the source is still being prepared
        Frames(1);
        // The three seconds spent before preparation finished are not counted, so playback begins
        // at frame 0 and not at 90.
        Assert.Equal(0, target.Frame);

        Time.Advance(TimeSpan.FromSeconds(1));
        target.Release();
        Frames(1);
        // The player's own clock goes on to frame 30, but nothing more is drawn into the released
        // target.
        Assert.Equal((30L, 0L), (player.FrameIndex, target.Frame));
    }

    [Theory]
    [InlineData("missing-file-url", false)]
    [InlineData("ftp://media.example.com/promo.mp4", false)]
    [InlineData("existing-file-url", true)]
    [InlineData("missing-path", true)] // nothing is read from a bare path
    [InlineData("existing-path", true)]
    public void A_source_that_cannot_be_opened_raises_the_error_in_place_of_completion(string source, bool opens)
    {
        var file = Path.Combine(TempFolder, source.StartsWith("existing", StringComparison.Ordinal) ? "promo.mp4" : "absent.mp4");
        File.WriteAllBytes(Path.Combine(TempFolder, "promo.mp4"), [0, 0, 0, 24]);
        // promo.mp4 exists in each case, so a "missing" source is one that points at absent.mp4.
        // Names ending in "file-url" become file URIs, those ending in "path" stay bare paths, and
        // the ftp address is used as it is.
        var url = source.EndsWith("file-url", StringComparison.Ordinal) ? new Uri(file).AbsoluteUri : source.EndsWith("path", StringComparison.Ordinal) ? file : source;
        var player = NewPlayer();
        var seen = new List<string>();
        player.PrepareCompleted += _ => seen.Add("prepared");
        player.ErrorReceived += (p, message) => seen.Add("error " + (p == player) + " " + !string.IsNullOrEmpty(message));
        player.Url = url;
        player.Play();
        Frames(2);

        // Play was called without Prepare, so it has to start the preparation itself; exactly one
        // event comes out, either completion or error.
        Assert.Equal([opens ? "prepared" : "error True True"], seen);
        Assert.Equal(opens, player.IsPlaying && player.IsPrepared);
    }

    [Fact]
    public void A_throwing_handler_is_logged_and_the_others_still_run()
    {
        var player = NewPlayer();
        var ran = 0;
        // The throwing handler is subscribed first, so the counter rises only if the player goes
        // on after a handler fails.
        player.PrepareCompleted += _ => throw new InvalidOperationException("handler fault");
        player.PrepareCompleted += _ => ran++;
        player.Url = "https://media.example.com/promo.mp4";
        player.Prepare();
        Frames(1);
        Assert.Equal(1, ran);
        Assert.Contains(Capture.Lines(EngineLogLevel.Error), l => l.Contains("handler fault"));
    }
}
