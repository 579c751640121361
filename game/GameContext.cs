using GameEngine;

namespace GlimmerForge;

/// <summary>
/// What every screen of the game shares: the run's options, the backend, the device's simulated
/// SDKs, the player's inventory and the engine log as the log panel shows it. Making it sets the
/// engine's platform and installs the device's simulated SDKs (<see cref="DeviceSims.Install"/>).
/// Main thread only.
/// </summary>
public sealed class GameContext
{
    public GameContext(GameOptions options, CaptureLogSink log)
    {
        Options = options;
        Log = log;
        Sims = DeviceSims.Install(options.Device);
        Backend = new BackendLink(options.BackendUrl);
        Inventory = new Inventory(KeyValueStore.Shared, ZorCommon.GameLogin.AccountManager.GetOpenId);
        Rewards = new Ads.AdRewards(Inventory, KeyValueStore.Shared);
        Account = new Account.AccountLink(this);
        Payments = new Store.PaymentsLink(this, () => Account.LoggedIn);
        // Quitting writes the kept rewards with the paid orders, and names what is still lost.
        Payments.Adapter.AddPendingWrites(() => Rewards.WriteNow(), () => Rewards.Unsaved.Select(r => new Store.UnsavedValue(
            "ad reward", r.Source, null, $"{r.Amount.ToString(System.Globalization.CultureInfo.InvariantCulture)} {r.Item}")));
    }

    /// <summary>The player's account.</summary>
    public Account.AccountLink Account { get; }

    /// <summary>Whether the ad plug-in client finished its init (a desktop has none: true at once); the promotional view waits for it.</summary>
    public bool AdsReady { get; set; }

    /// <summary>The game's purchases: Payments, the purchase dialogs and the order book.</summary>
    public Store.PaymentsLink Payments { get; }

    /// <summary>The simulated SDKs of the device (all none off the simulated Android device).</summary>
    public DeviceSims Sims { get; }

    /// <summary>The logged-in player's items, shared by every screen.</summary>
    public Inventory Inventory { get; }

    /// <summary>The rewarded ads' rewards: one per show, and those that still wait to be written.</summary>
    public Ads.AdRewards Rewards { get; }

    /// <summary>The backend the services talk to, and the backend client set up against it.</summary>
    public BackendLink Backend { get; }

    /// <summary>The command line of this run.</summary>
    public GameOptions Options { get; }

    /// <summary>The device the game plays on.</summary>
    public DeviceMode Device => Options.Device;

    /// <summary>The recent engine log lines.</summary>
    public CaptureLogSink Log { get; }

    /// <summary>How the device mode reads on screen.</summary>
    public static string Describe(DeviceMode mode) => mode switch
    {
        DeviceMode.Android => "simulated Android",
        DeviceMode.SimIos => "simulated iOS",
        _ => "desktop",
    };
}
