using GameEngine.Java;

namespace DeviceSim.Android;

/// <summary>
/// The plug-in's Java audio-ad singleton <c>com.zorlani.zorlaniquiloplugin.ZorAudioAd</c>, with the
/// audio platform's configuration class <c>VarloConfigManager</c>. A fetch is answered per the
/// placement's script on the plug-in's thread (<c>startSuccess</c> or <c>startFailed</c>); a show of
/// a fetched ad puts it on screen and runs its steps (by default impression, reward, close) on the
/// show's listener; a show with nothing fetched answers <c>onError</c> with code 2002.
/// </summary>
public sealed class AudioAdSim
{
    public const string ClassName = ZorlaniSDKQuiloPlugin.Package + "ZorAudioAd";
    public const string VarloClassName = ZorlaniSDKQuiloPlugin.Package + "VarloConfigManager";
    private const string StartListener = ZorlaniSDKQuiloPlugin.Package + "ZorAudioStartListener";
    private const string ShowListener = ZorlaniSDKQuiloPlugin.Package + "ZorAudioShowListener";

    private readonly ZorlaniSDKQuiloPlugin _plugin;

    internal AudioAdSim(ZorlaniSDKQuiloPlugin plugin) => _plugin = plugin;

    /// <summary>When set, <c>getInstance()</c> gives a Java null.</summary>
    public bool GivesNoSingleton { get; set; }

    /// <summary>The listener of the latest fetch.</summary>
    public JavaProxy? LastFetchListener { get; private set; }

    /// <summary>The listener of the latest show.</summary>
    public JavaProxy? LastShowListener { get; private set; }

    public int PauseCount { get; private set; }
    public int ResumeCount { get; private set; }

    /// <summary>How many <c>setConfig</c> calls arrived.</summary>
    public int VarloConfigCount { get; private set; }

    /// <summary>The host of the latest <c>setConfig</c>.</summary>
    public string? VarloHost { get; private set; }

    /// <summary>The station id of the latest <c>setConfig</c>.</summary>
    public string? VarloStationId { get; private set; }

    /// <summary>The extra-data JSON text of the latest <c>setConfig</c> (none for a Java null).</summary>
    public string? VarloExtraJson { get; private set; }

    internal void Define()
    {
        const string S = JavaTypes.String;
        JavaRuntime.Define<AudioAdSim>(ClassName, b => b
            .StaticMethod("getInstance", ClassName, [], _ => GivesNoSingleton ? null : this)
            .Method("startFetch", [S, StartListener], (p, a) => p.Fetch(a.String(0) ?? "", a.Proxy(1)))
            .Method("show", [S, ShowListener], (p, a) => p.Show(a.String(0) ?? "", a.Proxy(1)))
            .Method("pause", [S], (p, a) =>
            {
                p.PauseCount++;
                p._plugin.Stage.SetPaused(SimAdFormat.Audio, a.String(0), true);
            })
            .Method("resume", [S], (p, a) =>
            {
                p.ResumeCount++;
                p._plugin.Stage.SetPaused(SimAdFormat.Audio, a.String(0), false);
            })
            .Method("isAvailable", JavaTypes.Boolean, [S], (p, a) => p._plugin.Stage.IsLoaded(SimAdFormat.Audio, a.String(0))));
        JavaRuntime.Define(VarloClassName, b => b.StaticMethod("setConfig", [S, S, S], a =>
        {
            VarloConfigCount++;
            (VarloHost, VarloStationId, VarloExtraJson) = (a.String(0), a.String(1), a.String(2));
        }));
    }

    private void Fetch(string id, JavaProxy? listener)
    {
        LastFetchListener = listener;
        if (listener == null) return;
        var outcome = _plugin.Placement(id).LoadOutcome;
        _plugin.OnSdkThread(() =>
        {
            if (outcome.Success)
            {
                _plugin.Stage.MarkLoaded(SimAdFormat.Audio, id);
                JavaRuntime.CallProxy(listener, "startSuccess");
            }
            else JavaRuntime.CallProxy(listener, "startFailed", outcome.Code, outcome.Message);
        });
    }

    private void Show(string id, JavaProxy? listener)
    {
        LastShowListener = listener;
        if (listener == null) return;
        if (_plugin.Stage.TakeLoaded(SimAdFormat.Audio, id)) _plugin.Stage.Start(SimAdFormat.Audio, id, listener, title: _plugin.Placement(id).TitleText);
        else _plugin.Stage.NotReady(SimAdFormat.Audio, id, listener);
    }
}
