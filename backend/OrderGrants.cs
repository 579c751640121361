using Microsoft.Data.Sqlite;
using Newtonsoft.Json.Linq;

namespace SampleBackend;

/// <summary>
/// The backend's goods catalogue and its grants, in SQLite: each serial id is granted once, to one account;
/// a repeated delivery answers the grant already made. Thread-safe (every call is one transaction).
/// </summary>
public sealed class OrderGrants
{
    /// <summary>The demo goods: goods id → the items one purchase grants.</summary>
    public static readonly IReadOnlyDictionary<string, (int Id, int Count)[]> DefaultGoods = new Dictionary<string, (int, int)[]>(StringComparer.Ordinal)
    {
        ["gf.gems.small"] = [(1001, 100)],
        ["gf.gems.large"] = [(1001, 550)],
        ["gf.starter"] = [(1001, 50), (2001, 1)],
    };

    private readonly BackendState _state;

    public OrderGrants(BackendState state)
    {
        _state = state;
        using var db = _state.OpenDatabase();
        using var tx = db.BeginTransaction();
        Execute(db, tx, """
            CREATE TABLE IF NOT EXISTS order_goods (goods_id TEXT PRIMARY KEY, items TEXT NOT NULL);
            CREATE TABLE IF NOT EXISTS order_grants (
                serial_id TEXT PRIMARY KEY, open_id TEXT NOT NULL, order_id TEXT, goods_id TEXT NOT NULL,
                items TEXT NOT NULL, granted_at INTEGER NOT NULL, deliveries INTEGER NOT NULL);
            """);
        foreach (var (goods, items) in DefaultGoods)
            Execute(db, tx, "INSERT OR IGNORE INTO order_goods (goods_id, items) VALUES ($g, $i)", ("$g", goods), ("$i", ItemsJson(items)));
        tx.Commit();
    }

    /// <summary>Sets what one purchase of the goods grants.</summary>
    public void SetGoods(string goodsId, params (int Id, int Count)[] items)
    {
        using var db = _state.OpenDatabase();
        using var tx = db.BeginTransaction();
        Execute(db, tx, "INSERT OR REPLACE INTO order_goods (goods_id, items) VALUES ($g, $i)", ("$g", goodsId), ("$i", ItemsJson(items)));
        tx.Commit();
    }

    /// <summary>
    /// Grants the order's goods once per serial id and answers the granted items (the same items for a repeat).
    /// Fails with <see cref="GrantRefused"/> for unknown goods or a serial id granted to another account.
    /// </summary>
    public JArray Grant(string serialId, string openId, string? orderId, string goodsId)
    {
        using var db = _state.OpenDatabase();
        // IMMEDIATE: two deliveries of one serial id at once must not both find it ungranted.
        using var tx = db.BeginTransaction(deferred: false);
        using (var find = Command(db, tx, "SELECT open_id, items FROM order_grants WHERE serial_id = $s", ("$s", serialId)))
        using (var reader = find.ExecuteReader())
        {
            if (reader.Read())
            {
                if (reader.GetString(0) != openId) throw new GrantRefused(403, "the serial id belongs to another account");
                var granted = reader.GetString(1);
                reader.Close();
                Execute(db, tx, "UPDATE order_grants SET deliveries = deliveries + 1 WHERE serial_id = $s", ("$s", serialId));
                tx.Commit();
                return (JArray)BackendJson.Parse(granted);
            }
        }
        string items;
        using (var goods = Command(db, tx, "SELECT items FROM order_goods WHERE goods_id = $g", ("$g", goodsId)))
            items = goods.ExecuteScalar() as string ?? throw new GrantRefused(404, "unknown goods");
        Execute(db, tx, """
            INSERT INTO order_grants (serial_id, open_id, order_id, goods_id, items, granted_at, deliveries)
            VALUES ($s, $o, $r, $g, $i, $t, 1)
            """, ("$s", serialId), ("$o", openId), ("$r", orderId), ("$g", goodsId), ("$i", items), ("$t", _state.NowMillis));
        tx.Commit();
        return (JArray)BackendJson.Parse(items);
    }

    /// <summary>How many times the serial id was granted (0 or 1) and how many deliveries asked for it.</summary>
    public (int Grants, int Deliveries) Count(string serialId)
    {
        using var db = _state.OpenDatabase();
        using var cmd = Command(db, null, "SELECT COUNT(*), COALESCE(SUM(deliveries), 0) FROM order_grants WHERE serial_id = $s", ("$s", serialId));
        using var reader = cmd.ExecuteReader();
        reader.Read();
        return (reader.GetInt32(0), reader.GetInt32(1));
    }

    /// <summary>Every grant: serial id → goods id, oldest first.</summary>
    public IReadOnlyList<(string SerialId, string GoodsId)> All()
    {
        using var db = _state.OpenDatabase();
        using var cmd = Command(db, null, "SELECT serial_id, goods_id FROM order_grants ORDER BY granted_at, rowid");
        using var reader = cmd.ExecuteReader();
        var all = new List<(string, string)>();
        while (reader.Read()) all.Add((reader.GetString(0), reader.GetString(1)));
        return all;
    }

    private static string ItemsJson((int Id, int Count)[] items) =>
        BackendJson.Write(items.Select(i => new JObject { ["ID"] = i.Id, ["Count"] = i.Count }).ToArray());

    private static SqliteCommand Command(SqliteConnection db, SqliteTransaction? tx, string sql, params (string Name, object? Value)[] args)
    {
        var cmd = db.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        foreach (var (name, value) in args) cmd.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return cmd;
    }

    private static void Execute(SqliteConnection db, SqliteTransaction tx, string sql, params (string Name, object? Value)[] args)
    {
        using var cmd = Command(db, tx, sql, args);
        cmd.ExecuteNonQuery();
    }
}
