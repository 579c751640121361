using GameEngine.UI;
using Zor.TestSupport;

namespace GameEngine.Tests;

public sealed class VideoPlayerTests : EngineHarness
{
    [Fact]
    public void Prepare_completes_at_the_next_frame_on_the_main_thread_and_stop_unprepares()
    {
        var player = EngineObject.Create("video").AddComponent<VideoPlayer>();
        var completed = new List<bool>();
        player.PrepareCompleted += p => completed.Add(MainLoop.IsMainThread && p.IsPrepared);

        player.Prepare();
        Frames(1);
        Assert.Empty(completed); // no source, nothing to prepare

        player.Url = "/tmp/promo.mp4";
        player.IsLooping = true;
        player.Prepare();
        Assert.Empty(completed);
        Frames(2);
        Assert.Equal([true], completed);

        player.Play();
        Assert.True(player.IsPlaying);
        player.Stop();
        Assert.False(player.IsPlaying || player.IsPrepared);
    }
}
