namespace GlimmerForge.Ads;

/// <summary>What the Ads screen shows of one format: its placement, whether a load is under way, whether an ad is available, and its last event. Main thread.</summary>
public sealed class AdFormatState(string name, string placement)
{
    public string Name { get; } = name;
    public string Placement { get; } = placement;

    /// <summary>Whether a load (fetch, request) is under way.</summary>
    public bool Loading { get; set; }

    /// <summary>When the load under way started (the engine's clock, seconds).</summary>
    public float LoadingSince { get; set; }

    /// <summary>Whether an ad is ready to show; none until asked.</summary>
    public bool? Available { get; set; }

    /// <summary>The format's last event, for its row.</summary>
    public string LastEvent { get; set; } = "";

    /// <summary>Whether the last event was a failure.</summary>
    public bool LastFailed { get; set; }
}
