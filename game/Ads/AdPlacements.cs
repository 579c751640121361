namespace GlimmerForge.Ads;

/// <summary>The game's ad placement ids, one per format, and what the rewarded formats credit.</summary>
public static class AdPlacements
{
    public const string RewardVideo = "gf_rv_forge";
    public const string RewardedInterstitial = "gf_ri_bonus";
    public const string Interstitial = "gf_is_break";
    public const string Banner = "gf_banner_home";
    public const string Native = "gf_native_shop";
    public const string Audio = "gf_audio_radio";
    public const string Promotion = "gf_promo_frost";

    /// <summary>The item rewarded ads credit.</summary>
    public const string RewardItem = "Gems";

    /// <summary>What an audio ad's reward credits (its event carries no amount).</summary>
    public const int AudioReward = 5;
}
