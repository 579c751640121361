/*
 * Tests how ZorPay reaches cached images and videos, download and countdown listeners, and
 * placement texts on Android. Each test prepares the simulated bridge, calls ZorPay, then lets
 * time pass: Settle for callbacks from the bridge's thread, Run or Frames for work that finishes
 * at a later frame. Several tests also compare the exact Java signatures in the call log, since a
 * wrong argument or return type would fail to find the method on a device.
 */
using System.Buffers.Binary;
using DeviceSim.Android;
using GameEngine;
using GameEngine.Java;
using GameEngine.UI;

namespace ZorSDK.InAppPurchase.Tests;

public sealed class AndroidZorPayMaterialTests : AndroidStoreHarness
{
    /// <summary>
    /// StartSdk also clears the Java call log after initialisation, so a test can count calls from
    /// its own first one.
    /// </summary>
    public AndroidZorPayMaterialTests() => StartSdk();

    /// <summary>
    /// Writes only the first 24 bytes of a PNG: an 8-byte signature, the chunk length 13, the type
    /// IHDR, then the width at offset 16 and the height at offset 20. There is no pixel data, so
    /// the width is what identifies a file in these tests.
    /// </summary>
    private string WritePng(string name, int width)
    {
        var bytes = new byte[24];
        new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(bytes, 0);
        // PNG stores its numbers with the high byte first, so a width of 7 becomes the bytes 0, 0,
        // 0, 7.
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(20), 1);
        var path = Path.Combine(TempFolder, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    [Fact]
    public void Cached_paths_come_from_the_material_object_of_each_kind()
    {
        // The number selects the kind of material: 0 is read by the icon calls and 1 by the load
        // calls.
        Sim.SetCachedMaterial("p1", 0, "/cache/icon.png");
        Sim.SetCachedMaterial("p1", 1, "/cache/load.mp4");
        Assert.Equal("/cache/icon.png", ZorPay.GetIconAsset("p1"));
        Assert.Equal("/cache/load.mp4", ZorPay.GetLoadAsset("p1"));
        Assert.Null(ZorPay.GetIconAsset("p2"));
        // The first lookup takes two Java calls: one fetches the material object, the other asks
        // that object for its path.
        Assert.Equal(
        [
            $"Instance {Bridge}.getCachedMaterial(java.lang.String, int) : {PaySDKBridgeSim.MaterialClassName}",
            $"Instance {PaySDKBridgeSim.MaterialClassName}.getCachedPath() : java.lang.String",
        ], JavaRuntime.Calls.Take(2).Select(Signature));
    }

    [Theory]
    [InlineData("icon#1.png")]
    [InlineData("icon?v=2.png")]
    [InlineData("icon%23 3.png")]
    public void A_texture_loads_the_very_file_whose_name_holds_uri_characters(string name)
    {
        // Where the name would be cut at '#', '?' or read '%23' as '#', a decoy of another width waits.
        WritePng("icon", 99);
        WritePng("icon#3.png", 98);
        var path = WritePng(name, 7);
        Sim.SetCachedMaterial("p1", 0, path);
        var got = new TaskCompletionSource<Texture?>();
        // The callback passes null on when it runs off the main thread, so the width check below
        // also proves the thread.
        ZorPay.GetIconTexture("p1", t => got.SetResult(MainLoop.IsMainThread ? t : null));
        // A cached file is loaded by a web request, whose answer comes at a later frame, never inside the call.
        Assert.False(got.Task.IsCompleted);

        var texture = Run(got.Task);
        // Only the file written under the exact name is 7 wide. A name that was cut or decoded
        // would give another width or no texture.
        Assert.Equal(7, texture?.Width);
        Assert.Contains("[ZorPay_Quilo] 200,", Capture.Lines(EngineLogLevel.Info));
    }

    [Fact]
    public void A_texture_that_cannot_be_loaded_answers_none_and_a_missing_material_answers_inside_the_call()
    {
        var answers = new List<string>();
        // With no cached material there is nothing to request, so the callback runs before the
        // call returns and no frame is needed.
        ZorPay.GetLoadTexture("p1", t => answers.Add(t == null ? "none inline" : "texture"));
        Assert.Equal(["none inline"], answers);

        // Here a path is known but no file exists there. The answer comes from the failed request
        // at a later frame, so Run has to wait for it.
        Sim.SetCachedMaterial("p1", 1, Path.Combine(TempFolder, "missing.png"));
        var missing = new TaskCompletionSource<Texture?>();
        ZorPay.GetLoadTexture("p1", missing.SetResult);
        Assert.Null(Run(missing.Task));

        var notImage = Path.Combine(TempFolder, "text.png");
        // The file exists and is named like an image, but its content can't be decoded. The caller
        // gets null here too, not an exception.
        File.WriteAllText(notImage, "hello");
        Sim.SetCachedMaterial("p1", 1, notImage);
        var bad = new TaskCompletionSource<Texture?>();
        ZorPay.GetLoadTexture("p1", bad.SetResult);
        Assert.Null(Run(bad.Task));
    }

    [Fact]
    public void A_video_prepares_from_the_plain_path_and_every_subscribed_handler_runs_again_on_the_next_preparation()
    {
        var player = EngineObject.Create("video").AddComponent<VideoPlayer>();
        var loaded = new List<string>();
        // Without a cached material the handler still runs, at once, so it can't be read as proof
        // that the player has something to play.
        ZorPay.GetIconVideo("p1", player, () => loaded.Add("none inline"));
        Assert.Equal(["none inline"], loaded);

        Sim.SetCachedMaterial("p1", 0, "/cache/a#b.mp4");
        ZorPay.GetIconVideo("p1", player, () => loaded.Add("first"));
        // The player gets the path as it is, with '#' unescaped and no file scheme in front.
        Assert.Equal("/cache/a#b.mp4", player.Url);
        // The list still holds only the earlier entry: preparation ends at the next frame, not
        // inside the call.
        Assert.Single(loaded);
        Frames(1);
        Assert.Equal(["none inline", "first"], loaded);

        Sim.SetCachedMaterial("p1", 1, "/cache/load.mp4");
        ZorPay.GetLoadVideo("p1", player, () => loaded.Add("second"));
        Frames(1);
        // Handlers stay subscribed to the player. The second preparation therefore runs "first"
        // again before "second", and a game that reuses a player must expect its old handlers to
        // fire.
        Assert.Equal(["none inline", "first", "first", "second"], loaded);
        Assert.Equal("/cache/load.mp4", player.Url);
    }

    [Fact]
    public void Download_listeners_add_up_and_hear_progress_and_the_end_on_the_main_thread()
    {
        var first = new List<string>();
        var second = new List<string>();
        ZorPay.SetDownloadListener((c, t, p) => first.Add($"{c}/{t} {p:F1} {MainLoop.IsMainThread}"), (c, m, r) => first.Add($"{c} {m} [{r}]"));
        // The progress handler may be null. This listener is added beside the first one and does
        // not replace it.
        ZorPay.SetDownloadListener(null, (c, m, r) => second.Add($"{c} {m} [{r}]"));
        Assert.Equal(2, Sim.DownloadListenerCount);
        Assert.All(CallsOf("addMaterialDownloadListener"),
            c => Assert.Equal($"Instance {Bridge}.addMaterialDownloadListener({PaySDKBridgeSim.MaterialDownloadListener}) : void", Signature(c)));

        // The bridge reports 10, 3, 30, and the game's handler hears 3 of 10 at 30.0, so the first
        // two numbers change places on the way.
        Sim.ReportDownloadProgress(10, 3, 30);
        Sim.FinishDownloads();
        // A second end is still heard by both, so listeners are not dropped after the first one.
        Sim.FinishDownloads(404, "material gone");
        Settle();

        Assert.Equal(["3/10 30.0 True", "0 Success []", "404 material gone []"], first);
        Assert.Equal(["0 Success []", "404 material gone []"], second);
        Assert.Equal($"Callback {PaySDKBridgeSim.MaterialDownloadListener}.onProgress(int, int, int) : void", Signature(CallsOf("onProgress")[0]));
    }

    [Fact]
    public void A_count_down_reports_each_second_left_then_its_error_in_order()
    {
        // The simulator reports 3, 2 and 1 seconds left and then the error. The two use different
        // callbacks, so the expected list also proves that order is kept between them.
        Sim.SetCountdown("p1", 3, 2, 1);
        Sim.SetCountdownError("p1", 9, "expired");
        var heard = new List<string>();
        ZorPay.MonitorForPlacement("p1", s => heard.Add($"{s}"), (c, m) => heard.Add($"{c} {m}"));
        Settle();

        Assert.Equal(["3", "2", "1", "9 expired"], heard);
        Assert.Equal($"Instance {Bridge}.monitorProductLimitStatus(java.lang.String, {PaySDKBridgeSim.ProductLimitListener}) : void",
            Signature(CallsOf("monitorProductLimitStatus").Single()));
        Assert.Equal($"Callback {PaySDKBridgeSim.ProductLimitListener}.onTimeLeft(long) : void", Signature(CallsOf("onTimeLeft")[0]));
    }

    [Fact]
    public void Placement_texts_come_back_unchanged_and_reports_reach_the_bridge()
    {
        // The price is given in millionths: 1,990,000 becomes 1.99 in originProductPrice when the
        // text is parsed below.
        var json = Sim.AddPlacement("p1", "prod", "Name", "$1.99", "USD", 1_990_000, isCountDownEnable: true);
        Sim.SetGroupJson("g1", "[" + json + "]");
        // ZorPay hands the JSON over as text, without parsing or reformatting it, so the strings
        // must match exactly. An unknown placement gives null.
        Assert.Equal(json, ZorPay.GetPlacementInfo("p1"));
        Assert.Equal("[" + json + "]", ZorPay.GetPlacementInfos("g1"));
        Assert.Null(ZorPay.GetPlacementInfo("unknown"));
        var info = JsonUtility.FromJson<PlacementInfo>(json);
        Assert.Equal((1_990_000L, true, 1.99), (info.productPriceAmountMicros, info.isCountDownEnable, info.originProductPrice));

        ZorPay.ReportPlacementShow("p1");
        ZorPay.ReportPlacementGrantFinish("p1");
        Assert.Equal(["p1"], Sim.ShownReports);
        Assert.Equal(["p1"], Sim.GrantReports);
        Assert.Contains("[ZorPay_Quilo] ReportPlacementShow:p1", Capture.Lines(EngineLogLevel.Info));
        Assert.Contains("[ZorPay_Quilo] ReportPlacementGrantFinish:p1", Capture.Lines(EngineLogLevel.Info));
        // The Java method name starts with a capital letter, unlike the others checked here. Java
        // names are case-sensitive, so the call must spell it this way.
        Assert.Equal($"Instance {Bridge}.ReportPlacementGrantFinish(java.lang.String) : void", Signature(CallsOf("ReportPlacementGrantFinish").Single()));
    }
}
