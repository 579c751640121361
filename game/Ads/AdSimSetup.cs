using DeviceSim.Android;

namespace GlimmerForge.Ads;

/// <summary>
/// Scripts the simulated ad SDK for the game's placements: titles, rewards, the promotion's video
/// and text, and shows that wait for the game (<see cref="ZorlaniSDKQuiloPlugin.HoldShows"/>) so the
/// window paces and closes them. Also what the SDK pays for an impression.
/// </summary>
public static class AdSimSetup
{
    /// <summary>The revenue reported per impression, in US dollars.</summary>
    public const double RevenuePerImpression = 0.0125;

    /// <summary>Scripts every placement of <see cref="AdPlacements"/> on the simulated plug-in.</summary>
    public static void Script(ZorlaniSDKQuiloPlugin sim)
    {
        sim.HoldShows = true;
        var rv = sim.Placement(AdPlacements.RewardVideo);
        rv.Title = "Dragonfire Forge";
        rv.RewardAmount = "25";
        var ri = sim.Placement(AdPlacements.RewardedInterstitial);
        ri.Title = "Crystal Caverns";
        ri.RewardAmount = "15";
        sim.Placement(AdPlacements.Interstitial).Title = "Ember Racers";
        sim.Placement(AdPlacements.Banner).Title = "Frost Legends \u2013 play free";
        sim.Placement(AdPlacements.Native).Title = "Anvil Heroes";
        sim.Placement(AdPlacements.Audio).Title = "Forge FM";
        var promo = sim.Placement(AdPlacements.Promotion);
        promo.Title = "Frost sale: 2\u00d7 gems";
        promo.VideoUrl = "https://ads.example.invalid/promo/frost-sale.mp4";
        promo.Info = "{\"discount\":50,\"until\":\"Sunday\"}";
    }

    /// <summary>The paid impression the simulated SDK reports for a shown ad.</summary>
    public static UlveAdRevenueEntity Impression(ShownAd shown) => new()
    {
        PlacementId = shown.PlacementId,
        AdFormat = shown.Format.ToString(),
        NetworkSourceName = "Ulvetaro",
        RealSourceName = "Ulvetaro",
        Currency = "USD",
        PrecisionType = "estimated",
        Revenue = RevenuePerImpression,
    };
}
