using System.Globalization;
using GameEngine;

namespace GlimmerForge.Ads;

/// <summary>
/// The rewards of the rewarded ad formats. A show the game starts may pay one reward, reported between
/// the Show call and the show's close or error; any other reward the SDK reports (a second one, one after
/// the close, one with no show at all) is logged and dropped, as is an amount that is not a positive whole
/// number or would take the item's count past what it can hold. An accepted reward is credited to the
/// inventory in one store transaction; when the store refuses the write (a full disk, a read-only folder)
/// the reward is kept here ("not saved"), written again every <see cref="RetryInterval"/> and on
/// <see cref="WriteNow"/>. Nothing here raises: the callers run inside the SDK's callbacks. Main thread.
/// </summary>
public sealed class AdRewards
{
    /// <summary>How long a refused write waits before it is tried again.</summary>
    public static readonly TimeSpan RetryInterval = TimeSpan.FromSeconds(1);

    private readonly Inventory _inventory;
    private readonly KeyValueStore _store;
    private readonly Dictionary<string, bool> _shows = new(StringComparer.Ordinal); // format -> rewarded yet
    private readonly List<UnsavedReward> _unsaved = [];
    private float _nextTry;

    public AdRewards(Inventory inventory, KeyValueStore store)
    {
        _inventory = inventory;
        _store = store;
    }

    /// <summary>Rewards accepted but not yet written, oldest first.</summary>
    public IReadOnlyList<UnsavedReward> Unsaved => _unsaved;

    /// <summary>Raised on the main thread when a reward that was kept is written at last.</summary>
    public event Action<UnsavedReward>? Saved;

    /// <summary>What waits, by item, as the screens show it ("+50 Gems"); empty when nothing waits.</summary>
    public string UnsavedText => string.Join(", ", _unsaved.GroupBy(u => u.Item, StringComparer.Ordinal)
        .Select(g => $"+{g.Sum(u => (long)u.Amount).ToString(CultureInfo.InvariantCulture)} {g.Key}"));

    /// <summary>Whether rewards wait to be written.</summary>
    public bool Waiting => _unsaved.Count > 0;

    /// <summary>Why the store refused the last write while rewards still wait; none when everything is written.</summary>
    public string? WriteFailure { get; private set; }

    /// <summary>Whether a show of the format was started and has not closed or failed yet.</summary>
    public bool Showing(string format) => _shows.ContainsKey(format);

    /// <summary>The game asked the SDK to show the format: the show may pay one reward. A show still open is replaced.</summary>
    public void ShowStarted(string format) => _shows[format] = false;

    /// <summary>The format's show closed or failed: later rewards are not its.</summary>
    public void ShowEnded(string format) => _shows.Remove(format);

    /// <summary>
    /// A reward the SDK reported for the format, as its amount text. Answers what became of it, for the
    /// screen's event list: none when credited; otherwise why it was dropped (in short, the log has it in
    /// full) or that it waits to be written.
    /// </summary>
    public string? Reward(string format, string item, string? amountText)
    {
        if (!int.TryParse(amountText, NumberStyles.None, CultureInfo.InvariantCulture, out var amount) || amount < 1)
            return Drop(format, $"the amount '{Printable(amountText)}' is not a positive whole number", "bad amount");
        return Reward(format, item, amount);
    }

    /// <inheritdoc cref="Reward(string, string, string?)"/>
    public string? Reward(string format, string item, int amount)
    {
        if (!_shows.TryGetValue(format, out var rewarded))
            return Drop(format, $"a reward of {amount.ToString(CultureInfo.InvariantCulture)} came with no show under way", "no show");
        if (rewarded)
            return Drop(format, $"the show reported its reward again ({amount.ToString(CultureInfo.InvariantCulture)})", "paid already");
        if (amount < 1) return Drop(format, $"the amount {amount.ToString(CultureInfo.InvariantCulture)} is not positive", "bad amount");
        var owner = _inventory.Owner;
        long held = _inventory.Count(item) + _unsaved.Where(u => u.Item == item && u.Owner == owner).Sum(u => (long)u.Amount);
        if (held + amount > int.MaxValue)
            return Drop(format, $"{amount.ToString(CultureInfo.InvariantCulture)} {item} would take the count past {int.MaxValue.ToString(CultureInfo.InvariantCulture)}", "count full");
        _shows[format] = true;
        var reward = new UnsavedReward(item, amount, format, owner);
        _unsaved.Add(reward);
        Write();
        return _unsaved.Count > 0 && ReferenceEquals(_unsaved[^1], reward) ? $"+{reward.Amount.ToString(CultureInfo.InvariantCulture)} {item} not saved" : null;
    }

    /// <summary>Writes what waits once <see cref="RetryInterval"/> has passed since the last refusal (the engine's clock); runs every frame.</summary>
    public void RetryWrites()
    {
        if (Waiting && EngineClock.RealtimeSinceStartup >= _nextTry) Write();
    }

    /// <summary>Tries at once to write what waits (quitting does, too); true when nothing waits any more.</summary>
    public bool WriteNow() => Write();

    // Each reward in a transaction of its own, oldest first; the first refusal keeps it and all after it.
    private bool Write()
    {
        while (_unsaved.Count > 0)
        {
            var reward = _unsaved[0];
            int count;
            try
            {
                count = _store.Transaction(tx => Inventory.Stage(tx, reward.Owner, reward.Item, reward.Amount));
            }
            catch (OverflowException)
            {
                // The stored count grew elsewhere since the reward was accepted: it can never be written.
                _unsaved.RemoveAt(0);
                EngineLog.Warning($"{reward.Source}: a reward of {reward.Amount.ToString(CultureInfo.InvariantCulture)} {reward.Item} would take the count past {int.MaxValue.ToString(CultureInfo.InvariantCulture)}; dropped.");
                continue;
            }
            catch (Exception e)
            {
                var reason = e.Message.TrimEnd().TrimEnd('.');
                _nextTry = EngineClock.RealtimeSinceStartup + (float)RetryInterval.TotalSeconds;
                if (WriteFailure == null)
                    EngineLog.Error($"An ad reward could not be written ({reason}); it is kept in memory and written again every second.");
                WriteFailure = reason;
                return false;
            }
            _unsaved.RemoveAt(0);
            _inventory.Credited(reward.Owner, reward.Item, reward.Amount, count, reward.Source);
            if (WriteFailure != null) Saved?.Invoke(reward);
        }
        if (WriteFailure != null)
        {
            EngineLog.Info("The ad rewards were written: the store takes writes again.");
            WriteFailure = null;
        }
        return true;
    }

    // The log says why in full; the screen's short form fits its event list.
    private static string? Drop(string format, string why, string shortly)
    {
        EngineLog.Warning($"{format}: reward dropped: {why}.");
        return "reward dropped: " + shortly;
    }

    // An amount text as a log line may show it: short, without control characters.
    private static string Printable(string? text)
    {
        if (text == null) return "none";
        return LogEscape.Text(text.Length > 24 ? text[..24] + "\u2026" : text);
    }
}

/// <summary>A reward accepted and waiting to be written: the item, how many, the format that paid it, and the player who earned it (empty: nobody logged in).</summary>
public sealed record UnsavedReward(string Item, int Amount, string Source, string Owner);
