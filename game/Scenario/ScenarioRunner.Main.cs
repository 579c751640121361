/*
 * Drives the game's own screens and services through five steps, one after another, and checks
 * what each leaves in the shared game context. A step opens its tab, starts an action, polls with
 * Until frame by frame, then records claims with Check and takes a screenshot. Failures gather in
 * the runner's list instead of being thrown, so a step that gives up early still lets the next one
 * run; only a failed login ends the scenario. Gem counts are compared with a reading taken before
 * the action, so gems held earlier do not matter.
 */
using GlimmerForge.Ads;
using GlimmerForge.Screens;

namespace GlimmerForge.Scenario;

// The main scenario: log in, buy, watch a rewarded video, show the promotion, delete the account.
public sealed partial class ScenarioRunner
{
    private const string Gems = "Gems";

    private async Task PlayMain()
    {
        // No failure is added here, as LogIn has already recorded why it returned false. The
        // deletion comes last because it leaves nobody logged in.
        if (!await LogIn()) return;
        await Buy();
        await WatchRewardedVideo();
        await ShowPromotion();
        await DeleteAccount();
    }

    private async Task<bool> LogIn()
    {
        var account = _context.Account;
        await Open("Account");
        // A failed login also ends this wait, so the check below decides whether the player is in.
        if (!await Until(() => account.State is not (Account.AccountState.NotStarted or Account.AccountState.LoggingIn), 30, "the login at start ends")) return false;
        var ok = Check(account.LoggedIn, $"the player is logged in ({account.Detail})");
        if (account.Detail.Contains("a new player", StringComparison.Ordinal))
            Check(_context.Inventory.Items.Count == 0, $"a new player starts with no items ({_context.Inventory.Items.Count} kinds held)");
        // A missing token life fails the check just as an expired one does.
        Check(Account.AccountLink.TokenLife() is { } life && life > TimeSpan.Zero, "the access token has life left");
        await Frames(10);
        await Shot("logged-in");
        return ok;
    }

    private async Task DeleteAccount()
    {
        var account = _context.Account;
        await Open("Account");
        account.Delete();
        // The result is not needed: after a time-out the state is still Deleting, so the next
        // check fails too and the run lists two failures.
        await Until(() => account.State != Account.AccountState.Deleting, 30, "the account deletion ends");
        Check(account.State == Account.AccountState.Offline && Account.AccountLink.OpenId.Length == 0, $"the account is deleted and nobody is logged in ({account.Detail})");
        await Frames(10);
        await Shot("account-deleted");
    }

    private async Task Buy()
    {
        var payments = _context.Payments;
        await Open("Store");
        if (!await Until(() => payments.Purchases.Ready, 60, "purchases are ready")) return;
        await Frames(10);
        // Must be read before the purchase starts, as the credit is measured from it: with 250
        // before, only 350 passes, and 450 from a double credit fails.
        var before = _context.Inventory.Count(Gems);
        const string placement = "gf_gems_small";
        Check(payments.Buy(placement), "a purchase of the 100 Gems starts");
        if (!await Until(() => payments.IsModal, 20, "the purchase dialog opens")) return;
        await Frames(20);
        await Shot("purchase-dialog");
        // Taken while the dialog is still open, so the later checks look for this very order; a
        // null or empty serial never counts as processed.
        var serial = payments.Purchases.PendingSerial;
        if (payments.StoreDialog is { IsOpen: true } store) store.Pay();
        else payments.SandboxDialog.Choose(ZorCommon.Pay.SandboxPayResult.Success);

        await Until(() => payments.LastResult != null && ScenarioChecks.OrderProcessed(payments.Book.Orders, serial), 30, "the order is delivered and processed");
        Check(payments.LastResult?.Delivered == true, $"the purchase ends delivered ({payments.LastResult?.State})");
        Check(ScenarioChecks.Credited(before, _context.Inventory.Count(Gems), 100), $"the inventory holds 100 more Gems ({before} before, {_context.Inventory.Count(Gems)} now)");
        Check(ScenarioChecks.OrderProcessed(payments.Book.Orders, serial), $"the order {Store.OrderCredits.Short(serial)} is Processed in the order book");
        await Frames(20);
        await Shot("bought");
        await Open("Orders");
        await Frames(10);
        await Shot("order-book");
    }

    private async Task WatchRewardedVideo()
    {
        var ads = Screen<AdsScreen>();
        await Open("Ads");
        if (!await Until(() => ads.InitResult != null, 20, "the ad plug-in answers its init")) return;
        Check(ads.InitResult!.Value.Ok, $"the ad plug-in is ready ({ads.InitResult.Value.Text})");
        const string rv = "Rewarded video";
        // This path checks the impression alone, not a credit of Gems.
        if (!ads.Supports(rv))
        {
            // A desktop has no rewarded video: it says so, and the standalone audio test ad plays instead.
            Check(ads.Unavailable(rv) != null, ads.Unavailable(rv) ?? "");
            await PlayAudio(ads);
            return;
        }
        var before = _context.Inventory.Count(Gems);
        ads.Load(rv);
        if (!await Until(() => ads.Format(rv).Available == true, 20, "the rewarded video loads")) return;
        ads.Show(rv);
        if (!await Until(() => ads.Overlay?.Front != null, 20, "the rewarded video shows")) return;
        await Frames(90);
        await Shot("rewarded-video");
        // Holds when one step or none is left, and also when no ad is in front any more.
        await Until(() => ads.Overlay!.Front is not { StepsLeft: > 1 }, 30, "the rewarded video plays to its end");
        var reward = _context.Device == DeviceMode.SimIos ? int.Parse(IosAdStage.RewardAmount, System.Globalization.CultureInfo.InvariantCulture) : 25;
        // At least the reward ends the wait, but the check after the close wants it exactly: with
        // 100 before and a reward of 25, 150 stops the wait and then fails.
        await Until(() => _context.Inventory.Count(Gems) - before >= reward, 10, "the reward is credited");
        ads.Overlay!.Advance();
        await Until(() => ads.Overlay.Front == null, 10, "the rewarded video closes");
        Check(ScenarioChecks.Credited(before, _context.Inventory.Count(Gems), reward), $"the reward of {reward} Gems is credited ({before} before, {_context.Inventory.Count(Gems)} now)");
        await Frames(20);
        await Shot("reward-credited");
    }

    private async Task PlayAudio(AdsScreen ads)
    {
        const string audio = "Audio";
        ads.Load(audio);
        if (!await Until(() => ads.Format(audio).Available == true, 20, "the audio test ad is fetched")) return;
        ads.Show(audio);
        await Until(() => ads.Format(audio).LastEvent == "impression", 20, "the audio test ad makes its impression");
        Check(ads.Format(audio).LastEvent == "impression", "the standalone audio test ad played (impression)");
        await Frames(20);
        await Shot("ads");
    }

    private async Task ShowPromotion()
    {
        var promo = Screen<PromoScreen>();
        await Open("Promo");
        if (!promo.Supported)
        {
            // Counts as a passed check, so a device without the promotion does not fail the run.
            Check(true, "the promotion says it is not available on this device");
            await Frames(10);
            await Shot("promotion");
            return;
        }
        if (!await Until(() => promo.Loaded, 30, "the promotion loads")) return;
        promo.Show();
        if (!await Until(() => promo.Playing, 20, "the promotional video view plays")) return;
        // Two looks 60 frames apart prove motion: texture frame 12 then 40 passes, 12 then 12 is a
        // frozen picture and fails.
        var first = promo.View()!.Texture!.Frame;
        await Frames(60);
        var view = promo.View()!;
        // The expected address depends on the device, so a video playing from another source fails
        // even if it moves.
        var expected = _context.Device == DeviceMode.Desktop ? ZorSDK.Standalone.StandaloneAdSettings.Current.PromoVideoUrl : AdSimSetup.PromoVideoUrl;
        Check(ScenarioChecks.VideoPlaying(first, view.Texture!.Frame, view.Texture.FrameSource, expected),
            $"the promotional video view plays {view.Texture.FrameSource} (frame {first} then {view.Texture.Frame})");
        await Shot("promotion");
    }
}
