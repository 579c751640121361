/*
 * Checks the promotional view from load to hide by watching its event order, log texts, position
 * and video player. The usual path is Start, PromoAd.Init, one frame for the load answer,
 * PromoAd.Show, then two frames for the fetch and the video's preparation; on Android, JavaIdle
 * comes before the frame that delivers the load answer. The constructor turns PromoAd's static
 * events into texts in one list, and AdTexts does the same for the client's log. Forget clears
 * both, so that later assertions can compare whole lists and catch extra entries as well as
 * missing ones.
 */
using System.Numerics;
using DeviceSim.Android;
using GameEngine;
using GameEngine.UI;
using ZorSDK.Standalone;

namespace ZorSDK.Ads.Tests;

/// <summary>The promotional video view: its states, refusals and log lines, on Desktop's standalone promotion and the simulated Android one.</summary>
public class PromoAdViewTests : AdsHarness
{
    private const string Id = "promo";
    private const string Prefix = "[Quilo_ZorLaniSDK]: ";
    /// <summary>
    /// The address the standalone promotion gives when a test leaves StandaloneAdSettings alone. It
    /// is expected in the log, in the player's Url and as the source of the drawn frame.
    /// </summary>
    private const string TestVideo = "https://media.example.com/promo/sample-promo.mp4";
    /// <summary>
    /// Where the view sits while nothing is shown: it stays active and is moved far away instead,
    /// so tests tell hidden from shown by position. This must match the position the view itself
    /// uses.
    /// </summary>
    private static readonly Vector2 Parked = new(-5000, -5000);
    /// <summary>
    /// The position given to the template, to which a showing must bring the view back. It differs
    /// from the origin, so a view merely reset to zero does not pass as placed.
    /// </summary>
    private static readonly Vector2 Placed = new(40, 60);

    /// <summary>
    /// One text per event in the order raised, for example "load failed promo 1001 offline".
    /// </summary>
    private readonly List<string> events = new();
    private readonly List<string> opened = new();

    public PromoAdViewTests()
    {
        // Clicks open an address; this records it in `opened` so that no browser starts.
        AppInfo.SetUrlOpener(u => opened.Add(u.OriginalString));
        PromoAd.OnLoadSuccess += id => events.Add("loaded " + id);
        PromoAd.OnLoadFailed += (id, code, msg) => events.Add($"load failed {id} {code} {msg}");
        PromoAd.OnAdFetched += id => events.Add("fetched " + id);
        PromoAd.ShowFailed += (id, reason) => events.Add($"refused {id} {reason}");
        PromoAd.OnShow += id => events.Add("show " + id);
    }

    private sealed record View(EngineObject Obj, RectTransform Root, RawImage Image, Text Title, Button Click, Button Video, VideoPlayer Player);

    private static View TheView()
    {
        // Single throws when there is no view or more than one, so a test using this also checks
        // that exactly one exists. The two buttons are told apart by component order alone: the
        // first is Click, the second Video. Reordering them in the template would swap them here.
        var obj = EngineObject.FindAll("PromoAd").Single();
        var buttons = obj.Components.OfType<Button>().ToArray();
        return new View(obj, obj.GetComponent<RectTransform>()!, obj.GetComponent<RawImage>()!, obj.GetComponent<Text>()!, buttons[0], buttons[1], obj.GetComponent<VideoPlayer>()!);
    }

    private void Start(RuntimePlatform platform = RuntimePlatform.Desktop, bool template = true)
    {
        // The platform is set first, so that whatever is created afterwards sees the chosen one.
        AppInfo.Platform = platform;
        var client = ZorLanSDKQuiloPluginClient.GetZorLanSDKQuiloPluginClient();
        // The client's prefixed lines are gated by the debug switch, and AdTexts reads those
        // lines.
        client.SetDebug(true);
        client.Init("t", "k"); // starts the ad dispatcher
        if (template) PromoAdTemplate.Register(Placed);
        // Comes last, so the lines written by the setup stay out of the tests' exact lists.
        Capture.Clear();
    }

    /// <summary>
    /// Keeps the client's lines at all levels, in order, and cuts the prefix off:
    /// "[Quilo_ZorLaniSDK]: PromoAd Hide" becomes "PromoAd Hide". Engine lines without the prefix
    /// are left out.
    /// </summary>
    private string[] AdTexts() => Capture.Entries.Where(e => e.Text.StartsWith(Prefix, StringComparison.Ordinal)).Select(e => e.Text[Prefix.Length..]).ToArray();

    /// <summary>
    /// Leaves `opened` alone, so clicks count from the start of the test.
    /// </summary>
    private void Forget()
    {
        Capture.Clear();
        events.Clear();
    }

    /// <summary>Init, loaded, shown and playing on Desktop.</summary>
    private View Shown()
    {
        Start();
        PromoAd.Init(Id);
        Frames(1);
        PromoAd.Show(Id);
        Frames(2);
        var view = TheView();
        // Confirms the starting state, so a broken showing fails here and not in a later,
        // misleading assertion.
        Assert.Equal((Placed, true), (view.Root.AnchoredPosition, view.Player.IsPlaying));
        Forget();
        return view;
    }

    [Fact]
    public void Init_loads_and_parks_the_view_with_its_render_texture()
    {
        Start();
        PromoAd.Init(Id);

        var view = TheView();
        Assert.Equal(Parked, view.Root.AnchoredPosition);
        Assert.True(view.Obj.IsActive && view.Obj.KeptAcrossScenes);
        var texture = Assert.IsType<RenderTexture>(view.Image.Texture);
        // The player draws into the texture that the image displays, so both must hold the same
        // object or the picture stays blank.
        Assert.Same(texture, view.Player.TargetTexture);
        Assert.Equal((300, 300, 16), (texture.Width, texture.Height, texture.Depth));
        Assert.Equal(["Start Load Promo promo", "PromoAd Init"], AdTexts());
        Assert.Empty(events); // the load answer waits for the dispatcher
        Frames(1);
        Assert.Equal(["loaded promo"], events);
        // The range skips the two lines already checked before the frame, leaving what the load
        // answer added.
        Assert.Equal(["Promo load successfully. promo", "PromoAd Load Success"], AdTexts()[2..]);
    }

    [Fact]
    public void A_showing_waits_for_the_cached_ad_and_appears_once_the_video_is_prepared()
    {
        Start();
        PromoAd.Init(Id);
        Frames(1);
        var view = TheView();
        (Vector2, bool)? atShow = null;
        // Takes a snapshot at the moment of the event: the view is still parked and not playing,
        // so OnShow is raised before the video is prepared. Code that handles OnShow cannot count
        // on a visible view.
        PromoAd.OnShow += _ => atShow = (view.Root.AnchoredPosition, view.Player.IsPlaying);
        Forget();

        PromoAd.Show(Id);
        Assert.Empty(events);
        Frames(2);

        Assert.Equal(["fetched promo", "show promo"], events);
        Assert.Equal((Parked, false), atShow);
        // The exact list fixes the order: fetch, availability check, address and title, then the
        // impression.
        Assert.Equal(["PromoAd Show", "Start Cache Promo promo", "promo OnAdFetched. info:Standalone Test ad", "PromoAd OnAdCached", "promo will show",
            "promo Is Available: True", "Url: " + TestVideo, "Title: Test ad", "promo Promo TrackImpression"], AdTexts());
        Assert.Equal(("Test ad", TestVideo), (view.Title.Value, view.Player.Url));
        Assert.Equal((Placed, true, true), (view.Root.AnchoredPosition, view.Player.IsPlaying, view.Player.IsLooping));

        // One second of playing gives frame 30, so the simulated video runs at 30 frames per
        // second.
        Time.Advance(TimeSpan.FromSeconds(1));
        Frames(1);
        var texture = (RenderTexture)view.Image.Texture!;
        Assert.Equal((30L, TestVideo), (texture.Frame, texture.FrameSource));
    }

    [Fact]
    public void Either_button_reports_a_click_and_leaves_the_view_as_it_is()
    {
        var view = Shown();
        view.Video.Press();
        view.Click.Press();
        Assert.Equal(["https://www.example.com/", "https://www.example.com/"], opened);
        Assert.Equal(["promo Promo clicked", "promo Promo clicked"], AdTexts());
        Assert.Equal((Placed, true), (view.Root.AnchoredPosition, view.Player.IsPlaying));
        // A click raises none of the subscribed events; it shows up as a log line and an opened
        // address.
        Assert.Empty(events);
    }

    [Fact]
    public void Show_while_showing_is_refused_and_the_video_plays_on()
    {
        var view = Shown();
        PromoAd.Show(Id);
        Frames(1);
        // The fetch still completes and is reported first, because the check for a running showing
        // comes after it. No second impression may be logged.
        Assert.Equal(["fetched promo", "refused promo Is showing."], events);
        Assert.Contains("promo failed show. msg: Is showing.", AdTexts());
        Assert.DoesNotContain("promo Promo TrackImpression", AdTexts());
        Assert.Equal((Placed, true), (view.Root.AnchoredPosition, view.Player.IsPlaying));
    }

    [Fact]
    public void Hide_parks_and_renews_the_texture_and_a_new_showing_repeats_the_whole_step()
    {
        var view = Shown();
        var persistent = 0;
        // Stands for a listener that belongs to the view's layout. The view's own click handlers
        // must neither remove it nor pile up next to it.
        view.Click.OnClick.AddPersistentListener(() => persistent++);
        var first = (RenderTexture)view.Image.Texture!;

        PromoAd.Hide();
        Assert.Equal((Parked, false), (view.Root.AnchoredPosition, view.Player.IsPlaying));
        var second = Assert.IsType<RenderTexture>(view.Image.Texture);
        Assert.Same(second, view.Player.TargetTexture);
        // Hide releases the old texture and gives the image and the player one new texture between
        // them.
        Assert.True(first.IsReleased && !second.IsReleased && second != first);
        Assert.Equal(["PromoAd Hide"], AdTexts());

        for (var i = 0; i < 2; i++)
        {
            PromoAd.Show(Id);
            Frames(2);
            PromoAd.Hide();
        }
        PromoAd.Show(Id);
        Frames(2);
        // Two rounds in the loop and one showing after it make 3; the first showing, in Shown, was
        // wiped by Forget.
        Assert.Equal(3, events.Count(e => e == "show promo"));
        Assert.Equal(3, AdTexts().Count(l => l == "promo will show"));
        Assert.Equal(3, AdTexts().Count(l => l == "promo Promo TrackImpression"));
        // After four showings in total there is still one runtime listener per button. If handlers
        // piled up, the single press below would open the page several times.
        Assert.Equal((1, 1, 1), (view.Click.OnClick.RuntimeListenerCount, view.Video.OnClick.RuntimeListenerCount, view.Click.OnClick.PersistentListenerCount));
        view.Click.Press();
        Assert.Equal((1, 1), (persistent, opened.Count));
        Assert.Equal(Placed, view.Root.AnchoredPosition);
    }

    [Fact]
    public void A_prepare_completion_after_Hide_does_not_bring_the_view_back()
    {
        var view = Shown();
        PromoAd.Hide();
        view.Player.Prepare(); // a completion still on its way when the view was hidden
        // Gives the late completion time to arrive. It must be ignored because no showing is in
        // progress, or the hidden view would jump back and play.
        Frames(2);
        Assert.Equal((Parked, false), (view.Root.AnchoredPosition, view.Player.IsPlaying));
    }

    [Fact]
    public void A_video_that_fails_to_prepare_ends_the_showing_so_a_later_one_goes_through()
    {
        Directory.CreateDirectory(AppInfo.CacheFolder);
        // The folder exists but the clip does not, so the address passes the cache-folder rule and
        // the failure comes from preparing the video.
        var clip = Path.Combine(AppInfo.CacheFolder, "promo.mp4");
        StandaloneAdSettings.Current = new StandaloneAdSettings { PromoVideoUrl = new Uri(clip).AbsoluteUri };
        Start();
        PromoAd.Init(Id);
        Frames(1);
        Forget();

        PromoAd.Show(Id);
        Frames(2);
        var view = TheView();
        // "show" comes before "refused" because OnShow is raised ahead of preparation; a listener
        // can therefore get both for one showing.
        Assert.Equal(["fetched promo", "show promo", "refused promo Video failed to prepare."], events);
        Assert.Equal((Parked, false), (view.Root.AnchoredPosition, view.Player.IsPlaying));
        Assert.Contains("promo failed show. msg: Video failed to prepare.", AdTexts());
        Assert.Single(Capture.Lines(EngineLogLevel.Error), l => l.Contains("PromoAd video failed to prepare."));

        // A file at the same address is enough for the simulated player to prepare. The second
        // Show also proves that the failed one ended its showing, as it would otherwise be refused
        // with "Is showing."
        File.WriteAllBytes(clip, [0, 0, 0, 24]);
        events.Clear();
        PromoAd.Show(Id);
        Frames(2);
        Assert.Equal(["fetched promo", "show promo"], events);
        Assert.Equal((Placed, true), (view.Root.AnchoredPosition, view.Player.IsPlaying));
    }

    [Theory]
    [InlineData("http://media.example.com/a.mp4", true)]
    [InlineData("https://media.example.com/a.mp4", true)]
    [InlineData("file://{cache}/clip.mp4", true)]
    [InlineData("file://{cache}/../outside.mp4", false)]
    [InlineData("file://{cache}-other/clip.mp4", false)]
    [InlineData("file:///etc/hosts", false)]
    [InlineData("file://fileserver/share/clip.mp4", false)]
    [InlineData("ftp://media.example.com/a.mp4", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("content://media/external/video/1", false)]
    [InlineData("clips/a.mp4", false)]
    [InlineData("./clip.mp4", false)]
    [InlineData("{cache}/clip.mp4", true)] // a plain local path, as some SDKs hand their cached file
    [InlineData("{cache}/../outside.mp4", false)]
    [InlineData("{cache}-other/clip.mp4", false)]
    [InlineData("/etc/hosts", false)]
    [InlineData("/{cache}/clip.mp4", false)] // two leading separators: a share on another machine on Windows
    [InlineData("{cache}/clip.mp4#/../../../etc/hosts", false)]
    [InlineData("", false)]
    public void Only_web_and_cached_video_addresses_are_played(string address, bool played)
    {
        Directory.CreateDirectory(AppInfo.CacheFolder);
        // The clip really exists, so a refused address that ends at this file is refused by the
        // rule and not because the file is missing.
        File.WriteAllBytes(Path.Combine(AppInfo.CacheFolder, "clip.mp4"), [0, 0, 0, 24]);
        var url = address.Replace("{cache}", AppInfo.CacheFolder);
        StandaloneAdSettings.Current = new StandaloneAdSettings { PromoVideoUrl = url };
        Start();
        PromoAd.Init(Id);
        Frames(1);
        Forget();

        PromoAd.Show(Id);
        Frames(2);

        var view = TheView();
        Assert.Equal(played ? ["fetched promo", "show promo"] : ["fetched promo", "refused promo Not Available."], events);
        // A refused address must not reach the player at all: its Url stays null, no impression is
        // logged and no "show" event is raised.
        Assert.Equal(played ? url : null, view.Player.Url);
        Assert.Equal(played, view.Player.IsPlaying);
        Assert.Equal(played, AdTexts().Contains("promo Promo TrackImpression"));
        Assert.Equal(!played, AdTexts().Contains("promo failed show. msg: Not Available."));
    }

    [Fact]
    public void A_failed_load_is_reported_and_a_showing_is_refused_as_not_available()
    {
        Start(RuntimePlatform.Android);
        // Set before PromoAd.Init, since that call starts the load.
        Sim.Placement(Id).LoadOutcome = AdSdkOutcome.Fail(UlveStatus.STATUS_NETWORK_ERROR, "offline");
        PromoAd.Init(Id);
        // The failure is produced on the plug-in thread and then delivered by the dispatcher in a
        // frame, so both waits are needed, in this order.
        JavaIdle();
        Frames(1);
        Assert.Equal([$"load failed promo {UlveStatus.STATUS_NETWORK_ERROR} offline"], events);
        Assert.Single(Capture.Lines(EngineLogLevel.Error), l => l == Prefix + $"PromoAd Load Failed. code:{UlveStatus.STATUS_NETWORK_ERROR}, msg:offline");
        Assert.False(PromoAd.IsAvailable(Id));
        Forget();

        PromoAd.Show(Id);
        Frames(1);

        // A failed load does not stop Show early: the fetch is reported and "will show" is logged
        // before the availability check refuses.
        Assert.Equal(["fetched promo", "refused promo Not Available."], events);
        var lines = AdTexts();
        Assert.True(Array.IndexOf(lines, "promo will show") < Array.IndexOf(lines, "promo failed show. msg: Not Available."));
        Assert.Equal(Parked, TheView().Root.AnchoredPosition);
    }

    [Fact]
    public void The_simulated_Android_promotion_plays_in_the_view()
    {
        Start(RuntimePlatform.Android);
        Sim.Placement(Id).Title = "Frost sale";
        PromoAd.Init(Id);
        JavaIdle();
        Frames(1);
        PromoAd.Show(Id);
        Frames(2);
        TheView().Click.Press();

        Assert.Equal(["loaded promo", "fetched promo", "show promo"], events);
        Assert.Equal("Frost sale", TheView().Title.Value);
        Assert.Equal(Placed, TheView().Root.AnchoredPosition);
        // Read from the simulated plug-in, which shows that the impression and the click went
        // through to it and were counted once each.
        Assert.Equal((1, 1), (Sim.Promo.Ad(Id)!.Impressions, Sim.Promo.Ad(Id)!.Clicks));
    }

    [Fact]
    public void Before_Init_Show_is_refused_IsAvailable_is_false_and_Hide_does_nothing()
    {
        Start();
        PromoAd.Hide();
        Assert.False(PromoAd.IsAvailable(Id));
        PromoAd.Show(Id);

        Assert.Equal(["refused promo Not Available."], events); // at once: there is no facade to wait for
        // Hide adds no line of its own here, while IsAvailable and Show log even without a view,
        // and none of the three creates one.
        Assert.Equal(["PromoAd IsAvailable:False", "PromoAd Show"], AdTexts());
        Assert.Empty(EngineObject.FindAll("PromoAd"));
    }

    [Fact]
    public void Only_the_first_Init_counts_and_only_its_placement_shows()
    {
        Start();
        PromoAd.Init(Id);
        Frames(1);
        Forget();
        PromoAd.Init(Id);
        PromoAd.Init("other");
        // Repeated Inits are ignored without a log line, both for the same placement and for a
        // different one.
        Assert.Empty(Capture.Entries);
        Assert.Single(EngineObject.FindAll("PromoAd"));

        PromoAd.Show("other");
        Frames(2);
        // The fetch for the other placement is reported, but the view belongs to the first one and
        // does not react: no showing and no refusal either.
        Assert.Equal(["fetched other"], events);
        Assert.DoesNotContain(AdTexts(), l => l.EndsWith(" will show", StringComparison.Ordinal));
        Assert.Equal(Parked, TheView().Root.AnchoredPosition);
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("throwing")]
    [InlineData("incomplete")]
    public void Without_a_usable_template_Init_leaves_nothing_behind_and_a_later_Init_makes_one_facade(string template)
    {
        Start(template: false);
        if (template == "throwing") Resources.Register("PromoAd", new ViewTemplate("PromoAd", _ => throw new InvalidOperationException("broken layout")));
        // The builder runs without error but adds just the PromoAd component, so the view's image,
        // text, buttons and player are missing.
        if (template == "incomplete") Resources.Register("PromoAd", new ViewTemplate("PromoAd", obj => obj.AddComponent<PromoAd>()));

        PromoAd.Init(Id);
        Assert.Single(Capture.Lines(EngineLogLevel.Error), l => l.Contains("\"PromoAd\" view template"));
        // The object started for the bad template must be gone, or it would count as the facade
        // and block the later Init.
        Assert.Empty(EngineObject.FindAll("PromoAd"));
        Assert.False(PromoAd.IsAvailable(Id));
        PromoAd.Show(Id);
        Assert.Equal(["refused promo Not Available."], events);

        PromoAdTemplate.Register(Placed);
        PromoAd.Init(Id);
        Frames(1);
        PromoAd.Show(Id);
        Frames(2);
        // The log has not been cleared since Start, so a single load line also proves that the
        // failed Init began no load.
        Assert.Single(AdTexts(), l => l == "Start Load Promo promo");
        Assert.Equal(["refused promo Not Available.", "loaded promo", "fetched promo", "show promo"], events);
        Assert.Single(EngineObject.FindAll("PromoAd"));
    }
}
