/*
 * Follows an ad from load to close. An ad simulator marks a placement loaded, takes or checks that
 * mark, then calls Start, which lists a show and queues its steps to the plug-in's thread; with
 * nothing loaded it calls NotReady instead. Run consumes the steps, Ends decides when the show
 * leaves the list, and Callback turns each step into a listener method and arguments. Marks,
 * scripts, the show list and each show's progress share one lock, which is released before a
 * listener is called.
 */
using GameEngine.Java;

namespace DeviceSim.Android;

/// <summary>
/// The simulated SDK's state across formats: loaded placements, the ads on screen and the running of
/// their steps. Steps run on the plug-in's thread and call the show's listener there. Thread-safe.
/// </summary>
internal sealed class AdStage(ZorlaniSDKQuiloPlugin plugin)
{
    public const int NotLoaded = 2002;

    /// <summary>
    /// Guards the collections, the id counter and the changing members of each Show.
    /// </summary>
    private readonly object _gate = new();
    private readonly HashSet<(SimAdFormat, string)> _loaded = new();
    private readonly List<Show> _shows = new();
    private readonly Dictionary<string, AdPlacementScript> _scripts = new(StringComparer.Ordinal);
    /// <summary>
    /// Raised under the lock before use, so the first show gets id 1. The id ties a ShownAd
    /// snapshot back to its live show.
    /// </summary>
    private long _nextId;

    /// <summary>
    /// Creates the script on first use and returns that same object afterwards, so settings made
    /// before a load or show are found by it. A null id shares the script of the empty id.
    /// </summary>
    public AdPlacementScript Script(string? placementId)
    {
        var id = placementId ?? "";
        lock (_gate)
        {
            if (!_scripts.TryGetValue(id, out var s)) _scripts[id] = s = new AdPlacementScript(id);
            return s;
        }
    }

    public bool IsLoaded(SimAdFormat format, string? placementId)
    {
        lock (_gate) return _loaded.Contains((format, placementId ?? ""));
    }

    public void MarkLoaded(SimAdFormat format, string placementId)
    {
        lock (_gate) _loaded.Add((format, placementId));
    }

    /// <summary>Takes a loaded full-screen or audio ad for a show; false when none is loaded.</summary>
    public bool TakeLoaded(SimAdFormat format, string placementId)
    {
        // Test and removal are one step, so one load serves one show even if two calls race.
        // Banners check IsLoaded instead and keep their mark.
        lock (_gate) return _loaded.Remove((format, placementId));
    }

    public IReadOnlyList<ShownAd> Shown
    {
        get { lock (_gate) return _shows.Select(s => s.Snapshot()).ToArray(); }
    }

    /// <summary>Puts an ad on screen and runs its first step (all of them unless shows are held), on the plug-in's thread.</summary>
    public void Start(SimAdFormat format, string placementId, JavaProxy listener, AdLayout? layout = null, string? title = null)
    {
        var script = Script(placementId);
        Show show;
        lock (_gate)
        {
            // The steps are copied into the show's own queue, so later changes to ShowSteps do not
            // affect it. ShowError and RewardAmount are read from the script only when a step is
            // reported.
            show = new Show(++_nextId, format, placementId, listener, script, new Queue<AdStep>(script.StepsFor(format)), layout, title);
            _shows.Add(show);
        }
        // int.MaxValue means "until the queue is empty"; Run returns at that point.
        Run(show, plugin.HoldShows ? 1 : int.MaxValue);
    }

    public void Step(ShownAd shown, int count)
    {
        Show? show;
        lock (_gate) show = _shows.FirstOrDefault(s => s.Id == shown.Id);
        if (show != null) Run(show, count);
    }

    /// <summary>The user taps the ad: its format's click callback, outside the scripted steps.</summary>
    public void Click(ShownAd shown)
    {
        Show? show;
        lock (_gate) show = _shows.FirstOrDefault(s => s.Id == shown.Id);
        if (show == null) return;
        // Leaves the queue and Last untouched. The show was looked up before queuing, so the click
        // is still reported if the show ends in between.
        plugin.OnSdkThread(() => Report(show, AdStep.Click));
    }

    public void SetPaused(SimAdFormat format, string? placementId, bool paused)
    {
        lock (_gate)
        {
            // Sets only the flag that snapshots carry; Run does not consult it. The id is compared
            // as given, without the null-to-empty mapping of IsLoaded.
            foreach (var s in _shows.Where(s => s.Format == format && s.PlacementId == placementId)) s.Paused = paused;
        }
    }

    /// <summary>Takes banners or native templates of the placement off the screen.</summary>
    public void Hide(SimAdFormat format, string? placementId)
    {
        lock (_gate) _shows.RemoveAll(s => s.Format == format && s.PlacementId == placementId);
    }

    /// <summary>Answers a listener for a placement that has nothing to show, on the plug-in's thread.</summary>
    public void NotReady(SimAdFormat format, string placementId, JavaProxy listener)
    {
        var callback = Callback(format, AdStep.Error, AdSdkOutcome.Fail(NotLoaded, "no ad loaded for " + placementId), "");
        if (callback != null) plugin.CallBack(listener, callback.Value.Method, callback.Value.Args);
    }

    private void Run(Show show, int count) => plugin.OnSdkThread(() =>
    {
        for (var i = 0; i < count; i++)
        {
            AdStep step;
            lock (_gate)
            {
                // Checked again before each step, because Hide or a callback may have removed the
                // show since the last one.
                if (!_shows.Contains(show) || show.Left.Count == 0) return;
                step = show.Left.Dequeue();
                show.Last = step;
                // Removed before the callback runs, so a listener told of the close no longer
                // finds the show in Shown. Steps left after a Close or Error are dropped.
                if (Ends(show.Format, step)) _shows.Remove(show);
            }
            // Outside the lock, so a listener may call back into the stage or wait on another
            // thread that needs it.
            Report(show, step);
        }
    });

    private static void Report(Show show, AdStep step)
    {
        var callback = Callback(show.Format, step, show.Script.ShowError, show.Script.RewardAmount);
        // A step the format does not report is still used up: an interstitial scripted Impression,
        // Playing, Close makes two calls but takes three steps.
        if (callback != null) JavaRuntime.CallProxy(show.Listener, callback.Value.Method, callback.Value.Args);
    }

    /// <summary>
    /// Banners and native templates never end by a step, not even Error; they stay listed until
    /// Hide.
    /// </summary>
    private static bool Ends(SimAdFormat format, AdStep step) =>
        format is not (SimAdFormat.Banner or SimAdFormat.Native) && step is AdStep.Close or AdStep.Error;

    /// <summary>The listener callback of a step in a format; none for a step the format does not report.</summary>
    private static (string Method, object?[] Args)? Callback(SimAdFormat format, AdStep step, AdSdkOutcome error, string reward)
    {
        object?[] none = [];
        object?[] coded = [error.Code, error.Message];
        switch (format)
        {
            case SimAdFormat.RewardVideo:
            case SimAdFormat.RewardedInterstitial:
                // Both rewarded formats differ only in this part of the name, as in
                // onRewardedVideoStart and onRewardedInterstitialStart.
                var kind = format == SimAdFormat.RewardVideo ? "RewardedVideo" : "RewardedInterstitial";
                return step switch
                {
                    AdStep.Start => ("on" + kind + "Start", none),
                    AdStep.Playing => ("on" + kind + "Playing", none),
                    AdStep.Click => ("on" + kind + "Click", none),
                    AdStep.Finish => ("on" + kind + "Finish", none),
                    AdStep.Reward => ("on" + kind + "Rewarded", [reward]),
                    AdStep.Close => ("on" + kind + "Close", none),
                    AdStep.Error => ("on" + kind + "Error", coded),
                    _ => null,
                };
            case SimAdFormat.Interstitial:
                return step switch
                {
                    AdStep.Impression => ("onInterstitialImpression", none),
                    AdStep.Click => ("onInterstitialClick", none),
                    AdStep.Close => ("onInterstitialClose", none),
                    AdStep.Error => ("onInterstitialError", coded),
                    _ => null,
                };
            case SimAdFormat.Banner:
                return step switch
                {
                    AdStep.Impression => ("onAdImpression", none),
                    AdStep.Click => ("onAdClick", none),
                    AdStep.Error => ("onAdError", coded),
                    _ => null,
                };
            case SimAdFormat.Native:
                return step switch
                {
                    AdStep.Impression => ("onTemplateImpression", none),
                    AdStep.Click => ("onTemplateClick", none),
                    AdStep.Error => ("onTemplateError", coded),
                    _ => null,
                };
            // Audio lands here. Its reward callback takes no amount, unlike the rewarded formats.
            default:
                return step switch
                {
                    AdStep.Impression => ("onImpression", none),
                    AdStep.Click => ("onClick", none),
                    AdStep.Error => ("onError", coded),
                    AdStep.Reward => ("onReward", none),
                    AdStep.Close => ("onClose", none),
                    _ => null,
                };
        }
    }

    private sealed class Show(long id, SimAdFormat format, string placementId, JavaProxy listener, AdPlacementScript script,
        Queue<AdStep> left, AdLayout? layout, string? title)
    {
        public long Id { get; } = id;
        public SimAdFormat Format { get; } = format;
        public string PlacementId { get; } = placementId;
        public JavaProxy Listener { get; } = listener;
        public AdPlacementScript Script { get; } = script;
        public Queue<AdStep> Left { get; } = left;
        public AdStep? Last { get; set; }
        public bool Paused { get; set; }

        /// <summary>
        /// Call with the stage's lock held, since Last, Left and Paused change under it.
        /// </summary>
        public ShownAd Snapshot() => new(Id, Format, PlacementId, Last, Left.Count, Paused, layout, title);
    }
}
