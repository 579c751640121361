namespace DeviceSim.Android;

/// <summary>
/// An ad the simulated SDK shows right now, for the game to draw: its format and placement, the
/// last step reported (none before the first), how many scripted steps are left, whether it is
/// paused (audio), and for banners and native templates the layout and the ad's title.
/// A snapshot: read <see cref="ZorlaniSDKQuiloPlugin.Shown"/> again for the current state.
/// </summary>
public sealed record ShownAd(long Id, SimAdFormat Format, string PlacementId, AdStep? LastStep, int StepsLeft, bool Paused, AdLayout? Layout, string? Title);
