using System.Globalization;
using System.Numerics;
using GameEngine;
using GameEngine.UI;

namespace ZorSDK;

/// <summary>
/// The ready-made view of one placement's house promotion: a looping video with a title and two click
/// areas, built from the "PromoAd" view template of the engine's resources (see <see cref="PromoAdTemplate"/>).
/// Every operation is static and runs on the main thread; the events are raised on the main thread,
/// from the promotion facade's events (which need the ad dispatcher that the plug-in client's <c>Init</c>
/// starts) and from the video player. A refused showing is reported through <see cref="ShowFailed"/>.
/// </summary>
public class PromoAd : Component
{
    /// <summary>The resource name of the view template.</summary>
    public const string TemplateName = "PromoAd";

    internal const string NotAvailable = "Not Available.";
    internal const string AlreadyShowing = "Is showing.";
    internal const string VideoFailed = "Video failed to prepare.";

    private const int TextureSize = 300;
    private const int TextureDepth = 16;
    private static readonly Vector2 ParkedPosition = Vector2.One * -5000;

    // One pair of handlers for the process, whichever view's player raises them.
    private static readonly Action<VideoPlayer> Prepared = OnVideoPrepared;
    private static readonly Action<VideoPlayer, string> PrepareFailed = OnVideoFailed;

    private static ZorPromoAd? zorPromoAd;
    private static bool inited;
    private static PromoAd? cur_com;
    private static bool isShow;
    private static string initPlacement = "";

    [TemplateField] private VideoPlayer? m_videoPlayer = null;
    [TemplateField] private RawImage? m_rawImage = null;
    [TemplateField] private Text? lbl_title = null;
    [TemplateField] private Button? btn_click = null;
    [TemplateField] private Button? btn_video = null;
    [TemplateField] private RectTransform? root = null;

    private RenderTexture? renderTex;
    private Vector2 prePos;

    /// <summary>The <c>Init</c> placement's promotion finished loading (main thread).</summary>
    public static event Action<string>? OnLoadSuccess;

    /// <summary>Loading the <c>Init</c> placement's promotion failed, with the SDK's code and message (main thread).</summary>
    public static event Action<string, int, string>? OnLoadFailed;

    /// <summary>An ad was cached for the id, whichever placement it is (main thread).</summary>
    public static event Action<string>? OnAdFetched;

    /// <summary>
    /// A showing was refused or broke off, with the reason: "Not Available." (no promotion, no view, a video
    /// address that is not accepted, or <see cref="Show"/> before <see cref="Init"/>), "Is showing.", or
    /// "Video failed to prepare." (main thread).
    /// </summary>
    public static event Action<string, string>? ShowFailed;

    /// <summary>The view started showing; it appears once its video is prepared (main thread).</summary>
    public static event Action<string>? OnShow;

    /// <summary>
    /// Sets the view up for the placement: makes the promotion facade, starts loading and builds the view,
    /// parked off screen. Only the first successful call has an effect. Without a usable "PromoAd" template it
    /// writes an error line and stays uninitialised (a later call tries again).
    /// </summary>
    public static void Init(string placementId)
    {
        if (inited) return;
        // The view first: a missing template must leave no facade behind for a later attempt to duplicate.
        var view = CreateView();
        if (view == null) return;

        initPlacement = placementId;
        var ad = ZorPromoAd.GetAd();
        zorPromoAd = ad;
        ad.OnLoadFailed += (code, msg) =>
        {
            ZorUtil.LogError(string.Format(CultureInfo.InvariantCulture, "PromoAd Load Failed. code:{0}, msg:{1}", code, msg));
            OnLoadFailed?.Invoke(placementId, code, msg);
        };
        ad.OnLoadSuccess += () =>
        {
            ZorUtil.Log("PromoAd Load Success");
            OnLoadSuccess?.Invoke(placementId);
        };
        ad.OnAdCached += OnAdCached;
        ad.Load(placementId);

        inited = true;
        ZorUtil.Log("PromoAd Init");
    }

    /// <summary>
    /// Asks for a showing: the view shows when the facade reports the cached ad, and only for the <c>Init</c>
    /// placement. Before <see cref="Init"/> it raises <see cref="ShowFailed"/> with "Not Available." at once.
    /// </summary>
    public static void Show(string placementId)
    {
        ZorUtil.Log("PromoAd Show");
        var ad = zorPromoAd;
        if (!inited || ad == null)
        {
            ShowFailed?.Invoke(placementId, NotAvailable);
            return;
        }
        ad.CacheCurAd(placementId);
    }

    /// <summary>Whether a promotion of the placement can be shown now; false before <see cref="Init"/>.</summary>
    public static bool IsAvailable(string placementId)
    {
        var available = inited && zorPromoAd != null && zorPromoAd.IsAvailable(placementId);
        ZorUtil.Log(string.Format("PromoAd IsAvailable:{0}", available));
        return available;
    }

    /// <summary>Parks and stops the view and gives it a fresh render texture; nothing without a view.</summary>
    public static void Hide()
    {
        var view = cur_com;
        if (view == null || view.Owner.IsDestroyed) return;
        view.root!.AnchoredPosition = ParkedPosition;
        view.m_videoPlayer!.Stop();
        var replaced = view.renderTex;
        view.UseTexture(NewTexture());
        replaced?.Release();
        isShow = false;
        ZorUtil.Log("PromoAd Hide");
    }

    /// <summary>Forgets the facade, the view and every handler (tests).</summary>
    internal static void ResetForTests()
    {
        zorPromoAd = null;
        inited = false;
        cur_com = null;
        isShow = false;
        initPlacement = "";
        OnLoadSuccess = null;
        OnLoadFailed = null;
        OnAdFetched = null;
        ShowFailed = null;
        OnShow = null;
    }

    /// <summary>
    /// Whether the promotion's video address may be played: an absolute http or https address, or a file
    /// inside the game's cache folder, named by a file address or by an absolute local path. It comes from
    /// outside, so nothing else reaches the player.
    /// </summary>
    internal static bool IsAcceptedVideoUrl(string? url)
    {
        if (string.IsNullOrEmpty(url)) return false;
        try
        {
            // A plain path goes to the player as given, so it is judged as a path, never parsed as an address
            // (where a '#' or '?' would start a fragment or query that the player does not see).
            if (!url.StartsWith("file:", StringComparison.OrdinalIgnoreCase) && Path.IsPathFullyQualified(url))
                return !IsNetworkPath(url) && IsInCache(url);
            if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return false;
            if (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) return uri.Host.Length > 0;
            if (!uri.IsFile || uri.IsUnc || !url.StartsWith("file:", StringComparison.OrdinalIgnoreCase)) return false;
            return IsInCache(uri.LocalPath);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return false; // not a path this platform can name
        }
    }

    // Two leading separators name a share on another machine (Windows) or stand for the root in a form
    // other readers may take differently.
    private static bool IsNetworkPath(string path) =>
        path.Length >= 2 && IsSeparator(path[0]) && IsSeparator(path[1]);

    private static bool IsSeparator(char c) => c == Path.DirectorySeparatorChar || c == Path.AltDirectorySeparatorChar;

    // After "." and ".." are resolved, so a path that climbs out of the folder is outside it.
    private static bool IsInCache(string path)
    {
        var cache = Path.TrimEndingDirectorySeparator(Path.GetFullPath(AppInfo.CacheFolder)) + Path.DirectorySeparatorChar;
        return Path.GetFullPath(path).StartsWith(cache, StringComparison.Ordinal);
    }

    private static PromoAd? CreateView()
    {
        var template = Resources.Load<ViewTemplate>(TemplateName);
        if (template == null)
        {
            EngineLog.Error("PromoAd Init: the \"PromoAd\" view template is missing; the promotional view is not initialised.");
            return null;
        }
        EngineObject obj;
        try
        {
            obj = template.Instantiate();
        }
        catch (Exception e)
        {
            EngineLog.Error("PromoAd Init: the \"PromoAd\" view template could not be built; the promotional view is not initialised. " + e.Message);
            return null;
        }
        var view = obj.GetComponent<PromoAd>();
        if (view == null || view.m_videoPlayer == null || view.m_rawImage == null || view.lbl_title == null
            || view.btn_click == null || view.btn_video == null || view.root == null)
        {
            obj.Destroy();
            EngineLog.Error("PromoAd Init: the \"PromoAd\" view template lacks its PromoAd component or one of its references; the promotional view is not initialised.");
            return null;
        }

        obj.KeepAcrossScenes();
        view.UseTexture(NewTexture());
        view.m_videoPlayer.PrepareCompleted += Prepared;
        view.m_videoPlayer.ErrorReceived += PrepareFailed;
        cur_com = view;
        obj.SetActive(true);
        view.prePos = view.root.AnchoredPosition;
        view.root.AnchoredPosition = ParkedPosition;
        return view;
    }

    private static RenderTexture NewTexture() => new(TextureSize, TextureSize, TextureDepth);

    private void UseTexture(RenderTexture texture)
    {
        renderTex = texture;
        m_videoPlayer!.TargetTexture = texture;
        m_rawImage!.Texture = texture;
    }

    private static void OnAdCached(string id)
    {
        ZorUtil.Log("PromoAd OnAdCached");
        OnAdFetched?.Invoke(id);
        if (string.Equals(id, initPlacement, StringComparison.Ordinal)) ShowAd(initPlacement);
    }

    private static void ShowAd(string placementId)
    {
        var ad = zorPromoAd!;
        ad.WillShow(placementId);
        if (!ad.IsAvailable(placementId))
        {
            Refuse(ad, placementId, NotAvailable);
            return;
        }
        if (isShow)
        {
            Refuse(ad, placementId, AlreadyShowing);
            return;
        }
        var view = cur_com;
        var url = ad.VideoUrl(placementId);
        if (view == null || view.Owner.IsDestroyed || !IsAcceptedVideoUrl(url))
        {
            Refuse(ad, placementId, NotAvailable);
            return;
        }

        isShow = true;
        view.Owner.SetActive(true);
        view.m_videoPlayer!.Url = url;
        view.m_videoPlayer.Prepare();
        view.lbl_title!.Value = ad.Title(placementId) ?? "";
        ad.TrackImpression(placementId);
        foreach (var button in new[] { view.btn_click!, view.btn_video! })
        {
            button.OnClick.RemoveAllListeners();
            button.OnClick.AddListener(() => ad.Click(placementId));
        }
        OnShow?.Invoke(placementId);
    }

    private static void Refuse(ZorPromoAd ad, string placementId, string reason)
    {
        ShowFailed?.Invoke(placementId, reason);
        ad.FailedShow(placementId, reason);
    }

    private static void OnVideoPrepared(VideoPlayer player)
    {
        // A completion that arrives after Hide (or from another player) must not bring the view back.
        var view = cur_com;
        if (!isShow || view == null || view.m_videoPlayer != player) return;
        player.IsLooping = true;
        player.Play();
        view.root!.AnchoredPosition = view.prePos;
    }

    private static void OnVideoFailed(VideoPlayer player, string message)
    {
        var view = cur_com;
        if (!isShow || view == null || view.m_videoPlayer != player) return;
        // Otherwise the view would stay "showing" for ever, refusing every later showing.
        ZorUtil.LogError("PromoAd video failed to prepare. msg:" + message);
        view.root!.AnchoredPosition = ParkedPosition;
        player.Stop();
        isShow = false;
        ShowFailed?.Invoke(initPlacement, VideoFailed);
        zorPromoAd?.FailedShow(initPlacement, VideoFailed);
    }
}
