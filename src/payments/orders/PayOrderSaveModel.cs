using System.Diagnostics.CodeAnalysis;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using ZorCommon.Network;
using ZorCommon.Pay.Bean;

namespace ZorCommon.Pay;

/// <summary>
/// The order book: every order of the device, of every user, in memory, written whole through the game's
/// adapter after every change. Main thread only. The list in memory is authoritative: a failed write is
/// logged and tracked, and the next change writes again. A stored book that cannot be read, in whole or in
/// part, is kept under <see cref="BackupKey"/> before anything is written, so nothing paid is ever lost.
/// </summary>
public class PayOrderSaveModel
{
    /// <summary>The storage key of the book.</summary>
    public const string StoreKey = "awLUcvLzqPoZlqW";

    /// <summary>Where the raw text of an unreadable book is kept (".1", ".2" … when an earlier backup differs).</summary>
    public const string BackupKey = StoreKey + ".bak";

    /// <summary>Finished orders older than this (strictly) are dropped at start-up.</summary>
    public const long ExpiryMs = 172_800_000;

    private readonly List<PayOrderData> _payOrderList = new();
    private readonly IPayAdapter _payAdapter;
    private readonly string _key;
    private string? _pendingBackup;

    public PayOrderSaveModel(IPayAdapter payAdapter)
    {
        _payAdapter = payAdapter ?? throw new ArgumentNullException(nameof(payAdapter));
        _key = StoreKey;
    }

    /// <summary>
    /// Loads the stored book once, calls <paramref name="orderCheck"/> with each loaded order and drops expired
    /// finished orders. Every element that reads whole is loaded, also from a torn book; whatever does not read
    /// (an element, the fragment a cut left, text after the array) is tracked ("LoadOrderFail", with how many
    /// orders were kept and dropped) and the raw text is backed up before anything is written. A failure of the
    /// adapter's read passes to the caller.
    /// </summary>
    public void Init(Action<PayOrderData>? orderCheck)
    {
        var loaded = GetOrderCache();
        _payOrderList.AddRange(loaded);
        var expired = new List<PayOrderData>();
        foreach (var order in loaded)
        {
            orderCheck?.Invoke(order);
            if (!ExpiredOrders(order)) continue;
            ZorPayManager.Instance.Track("DelExpiredOrder", new Dictionary<string, object?>
            {
                ["SerialId"] = order.SerialID,
                ["OrderState"] = (int)order.GetOrderState(),
            });
            expired.Add(order);
        }
        foreach (var order in expired) DeleteOrder(order);
    }

    /// <summary>The current user's orders with this serial id, in book order (a new list of the book's own records).</summary>
    public List<PayOrderData> GetOrderBySerialID(string? id) =>
        _payOrderList.Where(o => IsCurrentUser(o) && o.SerialID == id).ToList();

    /// <summary>The current user's orders in one of the states, oldest first (a new list of the book's own records).</summary>
    public List<PayOrderData> GetOrderByState(PayOrderState[] states) =>
        _payOrderList.Where(o => IsCurrentUser(o) && states.Contains(o.GetOrderState())).OrderBy(o => o.CreateTime).ToList();

    /// <summary>
    /// Whether any order of any user records this charge: the same serial id and the same store order number,
    /// where a missing order number on either side counts as the same charge.
    /// </summary>
    internal bool ContainsCharge(string serialId, string? orderId) =>
        _payOrderList.Any(o => o.SerialID == serialId
            && (string.IsNullOrEmpty(o.OrderId) || string.IsNullOrEmpty(orderId) || string.Equals(o.OrderId, orderId, StringComparison.Ordinal)));

    /// <summary>Every order of every user, in book order (a new list).</summary>
    internal List<PayOrderData> AllOrders() => ListExtension.Copy(_payOrderList);

    /// <summary>Appends the order and writes the book.</summary>
    public void InsertOrder(PayOrderData payOrderData)
    {
        _payOrderList.Add(payOrderData);
        SaveOrderCache();
    }

    /// <summary>
    /// Writes the book after a change of the given order. The very record is found by identity; a record
    /// not in the book replaces the first one with the same (present) serial id.
    /// </summary>
    public void UpdateOrder(PayOrderData payOrderData)
    {
        var index = IndexOf(payOrderData);
        if (index >= 0) _payOrderList[index] = payOrderData;
        SaveOrderCache();
    }

    private void DeleteOrder(PayOrderData payOrderData)
    {
        var index = IndexOf(payOrderData);
        if (index >= 0) _payOrderList.RemoveAt(index);
        SaveOrderCache();
    }

    private int IndexOf(PayOrderData order)
    {
        var index = _payOrderList.FindIndex(o => ReferenceEquals(o, order));
        if (index >= 0 || order.SerialID == null) return index;
        return _payOrderList.FindIndex(o => o.SerialID == order.SerialID);
    }

    // Exact text: an order stored without a user id belongs to nobody, not to the logged-out player.
    private static bool IsCurrentUser(PayOrderData order) =>
        string.Equals(order.UserId, PayAccount.GetOpenId() ?? "", StringComparison.Ordinal);

    // A finished order is still what recognises a replayed charge, so it goes only by the server's clock: a device
    // clock days ahead must not drop it before the first server time has come.
    private static bool ExpiredOrders(PayOrderData order)
    {
        var state = order.GetOrderState();
        if (state != PayOrderState.Processed && state != PayOrderState.Undeliverable) return false;
        return TimeSync.HasServerTime && TimeSync.GetFixTimestamp() - order.CreateTime > ExpiryMs;
    }

    private List<PayOrderData> GetOrderCache()
    {
        var text = _payAdapter.GetString(_key, null);
        var orders = new List<PayOrderData>();
        if (string.IsNullOrEmpty(text)) return orders;

        var failures = new List<LoadFailure>();
        var dropped = ReadOrders(text, orders, failures);
        if (failures.Count == 0) return orders;
        Backup(text);
        foreach (var failure in failures) TrackLoadFail(failure, orders.Count, dropped);
        return orders;
    }

    private readonly record struct LoadFailure(int Index, string? SerialId, Exception E);

    /// <summary>
    /// Reads the stored array token by token, keeping every element that reads whole as an order. At the first
    /// syntax fault (a torn write, a damaged record) it salvages: every later record start marks a record of its own
    /// (<see cref="Salvage"/>), so a fault loses only the record it is in. Text after the array is a fault of its own.
    /// Returns how many elements were dropped (a fragment broken off by a cut or a syntax fault counts as one).
    /// Time is linear in the text's length.
    /// </summary>
    private static int ReadOrders(string text, List<PayOrderData> orders, List<LoadFailure> failures)
    {
        var serializer = JsonSerializer.Create(PayJson.Settings);
        var reader = NewReader(text);
        try
        {
            if (!ReadContent(reader) || reader.TokenType != JsonToken.StartArray)
            {
                failures.Add(new LoadFailure(-1, null, new JsonSerializationException("The order book is not a JSON array.")));
                return 0;
            }
        }
        catch (Exception e)
        {
            failures.Add(new LoadFailure(-1, null, e));
            return 0;
        }

        var dropped = 0;
        // Past the last token that read: where the salvage looks on after a fault.
        var lastRead = (reader.LineNumber, reader.LinePosition);
        for (var index = 0; ; index++)
        {
            JToken element;
            try
            {
                if (!ReadContent(reader))
                {
                    failures.Add(new LoadFailure(index, null, new JsonSerializationException("The order book ends inside its array.")));
                    return dropped;
                }
                if (reader.TokenType == JsonToken.EndArray) break;
                lastRead = (reader.LineNumber, reader.LinePosition);
                element = JToken.ReadFrom(reader);
                lastRead = (reader.LineNumber, reader.LinePosition);
            }
            catch (Exception e)
            {
                failures.Add(new LoadFailure(index, null, e));
                return dropped + 1 + Salvage(text, Offset(text, lastRead.LineNumber, lastRead.LinePosition) + 1, index + 1, serializer, orders, failures);
            }
            if (!Keep(element, serializer, orders, out var failure))
            {
                dropped++;
                failures.Add(new LoadFailure(index, (element as JObject)?["SerialID"]?.ToString(), failure));
            }
        }

        // Whatever follows the array would be written over by the next change.
        try
        {
            if (reader.Read()) failures.Add(new LoadFailure(-1, null, new JsonReaderException("Text follows the order book's array.")));
        }
        catch (Exception e)
        {
            failures.Add(new LoadFailure(-1, null, e));
        }
        return dropped;
    }

    // Keeps the element when it reads as an order whose scrambled fields read too; the reason otherwise.
    private static bool Keep(JToken element, JsonSerializer serializer, List<PayOrderData> orders, [NotNullWhen(false)] out Exception? failure)
    {
        try
        {
            var order = element.ToObject<PayOrderData>(serializer) ?? throw new JsonSerializationException("An order is null.");
            // Both scrambled fields must read, or every later query of the book would raise.
            order.GetOrderState();
            order.GetRewards();
            orders.Add(order);
            failure = null;
            return true;
        }
        catch (Exception e)
        {
            failure = e;
            return false;
        }
    }

    /// <summary>
    /// The records after a syntax fault. A record the book wrote never holds the text of a record start, so a whole
    /// record that begins at one record start ends before the next: each stretch from one record start to the next
    /// (or to the end) is read on its own, once, and only its first value counts. Every character is read at most
    /// once, whatever the line breaks or the damage, so this ends in time linear in the text.
    /// </summary>
    private static int Salvage(string text, int from, int index, JsonSerializer serializer, List<PayOrderData> orders, List<LoadFailure> failures)
    {
        var dropped = 0;
        var at = text.IndexOf(RecordStart, Math.Clamp(from, 0, text.Length), StringComparison.Ordinal);
        for (; at >= 0; index++)
        {
            var next = text.IndexOf(RecordStart, at + RecordStart.Length, StringComparison.Ordinal);
            var stretch = text.Substring(at, (next < 0 ? text.Length : next) - at);
            at = next;
            Exception? failure;
            try
            {
                var reader = NewReader(stretch);
                var element = JToken.ReadFrom(reader);
                if (Keep(element, serializer, orders, out failure)) continue;
                failures.Add(new LoadFailure(index, (element as JObject)?["SerialID"]?.ToString(), failure));
            }
            catch (Exception e)
            {
                failures.Add(new LoadFailure(index, null, e));
            }
            dropped++;
        }
        return dropped;
    }

    // Every record the book writes opens with its first field, and a string value cannot hold these characters
    // unescaped, so this text marks where a record starts.
    private const string RecordStart = "{\"" + nameof(PayOrderData.IAPCode) + "\"";

    private static JsonTextReader NewReader(string text) =>
        new(new StringReader(text)) { DateParseHandling = DateParseHandling.None };

    // Where the character before a reader's line and position stands in the text (the position is just past the
    // last token read). The reader starts a line after "\r\n", a bare "\r" and a bare "\n" alike, so the lines are
    // counted the same way here.
    private static int Offset(string text, int lineNumber, int linePosition)
    {
        var lineStart = 0;
        for (var i = 0; i < text.Length && lineNumber > 1; i++)
        {
            if (text[i] == '\r' && i + 1 < text.Length && text[i + 1] == '\n') i++;
            else if (text[i] != '\r' && text[i] != '\n') continue;
            lineStart = i + 1;
            lineNumber--;
        }
        return Math.Max(0, lineStart + linePosition - 1);
    }

    // The next token that is not a comment; false at the end of the text.
    private static bool ReadContent(JsonReader reader)
    {
        while (reader.Read())
        {
            if (reader.TokenType != JsonToken.Comment) return true;
        }
        return false;
    }

    private static void TrackLoadFail(LoadFailure failure, int kept, int dropped)
    {
        ZorPayManager.Instance.LogError(failure.E);
        ZorPayManager.Instance.Track("LoadOrderFail", new Dictionary<string, object?>
        {
            ["Index"] = failure.Index,
            ["SerialId"] = failure.SerialId,
            ["Kept"] = kept,
            ["Dropped"] = dropped,
            ["E"] = failure.E,
        }, LogLevel.Error);
    }

    private void Backup(string text)
    {
        _pendingBackup = text;
        TrySaveBackup();
    }

    private bool TrySaveBackup()
    {
        var text = _pendingBackup;
        if (text == null) return true;
        try
        {
            var key = BackupKey;
            for (var n = 1; ; n++)
            {
                var existing = _payAdapter.GetString(key, null);
                if (string.IsNullOrEmpty(existing) || existing == text) break;
                key = BackupKey + "." + n;
            }
            _payAdapter.SaveString(key, text);
            _pendingBackup = null;
            return true;
        }
        catch (Exception e)
        {
            ZorPayManager.Instance.LogError(e);
            ZorPayManager.Instance.Track("SaveOrderFail", new Dictionary<string, object?> { ["Key"] = BackupKey, ["E"] = e }, LogLevel.Error);
            return false;
        }
    }

    private void SaveOrderCache()
    {
        // The unreadable book is written over only once its raw text is safe.
        if (!TrySaveBackup()) return;
        try
        {
            _payAdapter.SaveString(_key, PayJson.Write(_payOrderList));
        }
        catch (Exception e)
        {
            ZorPayManager.Instance.LogError(e);
            ZorPayManager.Instance.Track("SaveOrderFail", new Dictionary<string, object?> { ["Key"] = _key, ["E"] = e }, LogLevel.Error);
        }
    }
}
