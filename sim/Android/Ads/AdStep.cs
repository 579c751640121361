namespace DeviceSim.Android;

/// <summary>
/// One step of a simulated show. Each format reports the steps it knows through its own listener
/// callback and skips the others (an interstitial has no <see cref="Playing"/>, a banner no
/// <see cref="Close"/>). <see cref="Close"/> and <see cref="Error"/> end a full-screen or audio show.
/// </summary>
public enum AdStep
{
    Impression,
    Start,
    Playing,
    Click,
    Finish,
    Reward,
    Close,
    Error,
}
