namespace DeviceSim.Android;

/// <summary>
/// What the simulated ad SDK does for one placement id, whatever the format: the answer to a load,
/// the steps of a show, the error a scripted <see cref="AdStep.Error"/> reports, the reward amount
/// and the texts of the ads it hands out. Set it before the calls it should shape.
/// </summary>
public sealed class AdPlacementScript
{
    internal AdPlacementScript(string placementId) => PlacementId = placementId;

    public string PlacementId { get; }

    /// <summary>The answer to a load, fetch or native request; success by default.</summary>
    public AdSdkOutcome LoadOutcome { get; set; } = AdSdkOutcome.Ok;

    /// <summary>The steps of a show in order; none gives the format's default (<see cref="DefaultSteps"/>).</summary>
    public IList<AdStep>? ShowSteps { get; set; }

    /// <summary>The code and message of a scripted <see cref="AdStep.Error"/>.</summary>
    public AdSdkOutcome ShowError { get; set; } = AdSdkOutcome.Fail(2006, "playback failed");

    /// <summary>The amount text a rewarded format reports.</summary>
    public string RewardAmount { get; set; } = "10";

    /// <summary>The ad's title (the placement id when none).</summary>
    public string? Title { get; set; }

    /// <summary>The promotion's video address (a sample address when none).</summary>
    public string? VideoUrl { get; set; }

    /// <summary>The promotion's information text (a small JSON object when none).</summary>
    public string? Info { get; set; }

    /// <summary>A successful native request or promotion load that hands out no ad object.</summary>
    public bool DeliversNoAd { get; set; }

    /// <summary>
    /// Loads of a rewarded video, rewarded interstitial, interstitial or native ad go unanswered until
    /// <see cref="ZorlaniSDKQuiloPlugin.AnswerHeldLoads"/>, as an SDK that never answers.
    /// </summary>
    public bool HoldsLoads { get; set; }

    // The answers held back by HoldsLoads, oldest first.
    internal Queue<Action> HeldLoads { get; } = new();

    /// <summary>A show of the format when no steps are scripted.</summary>
    public static IReadOnlyList<AdStep> DefaultSteps(SimAdFormat format) => format switch
    {
        SimAdFormat.RewardVideo or SimAdFormat.RewardedInterstitial => [AdStep.Start, AdStep.Playing, AdStep.Finish, AdStep.Reward, AdStep.Close],
        SimAdFormat.Interstitial => [AdStep.Impression, AdStep.Close],
        SimAdFormat.Audio => [AdStep.Impression, AdStep.Reward, AdStep.Close],
        _ => [AdStep.Impression],
    };

    internal IReadOnlyList<AdStep> StepsFor(SimAdFormat format) => ShowSteps?.ToArray() ?? DefaultSteps(format);

    internal string TitleText => Title ?? PlacementId;
}
