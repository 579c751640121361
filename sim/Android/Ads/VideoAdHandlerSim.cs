using GameEngine.Java;

namespace DeviceSim.Android;

/// <summary>
/// The plug-in's Java handler of one full-screen format (rewarded video, rewarded interstitial or
/// interstitial). Loads and shows are scripted per placement (<see cref="ZorlaniSDKQuiloPlugin.Placement"/>)
/// and answered on the plug-in's thread to the listener the plug-in was given last for the format,
/// as it stands when the call arrives. A show needs a loaded ad and uses it up; without one the
/// listener hears an error with code 2002.
/// </summary>
public abstract class VideoAdHandlerSim
{
    private protected VideoAdHandlerSim(ZorlaniSDKQuiloPlugin plugin, SimAdFormat format)
    {
        Plugin = plugin;
        Format = format;
    }

    /// <summary>The format this handler serves.</summary>
    public SimAdFormat Format { get; }

    private protected ZorlaniSDKQuiloPlugin Plugin { get; }

    private protected abstract JavaProxy? Listener { get; }

    private protected abstract (string Success, string Failure) LoadCallbacks { get; }

    private protected abstract object LoadedEntity(AdPlacementScript script);

    private protected void Load(string? placementId)
    {
        var listener = Listener;
        if (listener == null) return;
        var id = placementId ?? "";
        var script = Plugin.Placement(id);
        void Answer()
        {
            var outcome = script.LoadOutcome;
            if (outcome.Success)
            {
                Plugin.Stage.MarkLoaded(Format, id);
                JavaRuntime.CallProxy(listener, LoadCallbacks.Success, LoadedEntity(script));
            }
            else JavaRuntime.CallProxy(listener, LoadCallbacks.Failure, outcome.Code, outcome.Message);
        }
        if (script.HoldsLoads)
        {
            lock (script.HeldLoads) script.HeldLoads.Enqueue(Answer);
        }
        else Plugin.OnSdkThread(Answer);
    }

    private protected bool IsAvailable(string? placementId) => Plugin.Stage.IsLoaded(Format, placementId);

    private protected void Show(string? placementId)
    {
        var listener = Listener;
        if (listener == null) return;
        var id = placementId ?? "";
        if (Plugin.Stage.TakeLoaded(Format, id)) Plugin.Stage.Start(Format, id, listener);
        else Plugin.Stage.NotReady(Format, id, listener);
    }

    private protected static UlveVideoEntity Video(AdPlacementScript s) => new()
    {
        AdId = "ad-" + s.PlacementId,
        PlacementId = s.PlacementId,
        Title = s.TitleText,
        VideoUrl = s.VideoUrl ?? "https://ads.example.invalid/video/" + s.PlacementId + ".mp4",
        VideoTime = "30",
        VideoWidth = "1280",
        VideoHeight = "720",
    };
}
