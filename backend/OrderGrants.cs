using System.Globalization;
using Microsoft.Data.Sqlite;
using Newtonsoft.Json.Linq;

namespace SampleBackend;

/// <summary>
/// The backend's goods catalogue and its grants, in SQLite: each charge (a serial id with its store order number)
/// is granted once, every charge of a serial id to one account; a repeated delivery of a charge answers the grant
/// already made. A missing order number counts as the same charge as any other of its serial id. Thread-safe
/// (every call is one transaction).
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

    // A missing order number is stored as the empty text, so that it can be part of the key.
    private const string GrantsTable = """
        CREATE TABLE order_grants (
            serial_id TEXT NOT NULL, open_id TEXT NOT NULL, order_id TEXT NOT NULL DEFAULT '', goods_id TEXT NOT NULL,
            items TEXT NOT NULL, granted_at INTEGER NOT NULL, deliveries INTEGER NOT NULL,
            PRIMARY KEY (serial_id, order_id));
        """;

    private readonly BackendState _state;

    public OrderGrants(BackendState state)
    {
        _state = state;
        using var db = _state.OpenDatabase();
        using var tx = db.BeginTransaction(deferred: false);
        Execute(db, tx, "CREATE TABLE IF NOT EXISTS order_goods (goods_id TEXT PRIMARY KEY, items TEXT NOT NULL)");
        MigrateGrants(db, tx);
        foreach (var (goods, items) in DefaultGoods)
            Execute(db, tx, "INSERT OR IGNORE INTO order_goods (goods_id, items) VALUES ($g, $i)", ("$g", goods), ("$i", ItemsJson(items)));
        tx.Commit();
    }

    // Databases of earlier builds keyed their grants on the serial id alone: their grants move into the table keyed
    // on the charge, each under its own order number.
    private static void MigrateGrants(SqliteConnection db, SqliteTransaction tx)
    {
        long? orderIdKey;
        using (var probe = Command(db, tx, "SELECT pk FROM pragma_table_info('order_grants') WHERE name = 'order_id'"))
            orderIdKey = probe.ExecuteScalar() is { } pk ? Convert.ToInt64(pk, CultureInfo.InvariantCulture) : null;
        if (orderIdKey == null)
        {
            // No table yet (a table without the column would be none this backend ever wrote: CREATE then fails).
            Execute(db, tx, GrantsTable);
            return;
        }
        if (orderIdKey != 0) return;
        Execute(db, tx, "ALTER TABLE order_grants RENAME TO order_grants_by_serial");
        Execute(db, tx, GrantsTable);
        Execute(db, tx, """
            INSERT INTO order_grants (serial_id, open_id, order_id, goods_id, items, granted_at, deliveries)
            SELECT serial_id, open_id, COALESCE(order_id, ''), goods_id, items, granted_at, deliveries FROM order_grants_by_serial ORDER BY rowid
            """);
        Execute(db, tx, "DROP TABLE order_grants_by_serial");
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
    /// Grants the order's goods once per charge and answers the granted items (the same items for a repeat of a
    /// charge). A charge is the serial id with the store's order number; a missing number is the same charge as any
    /// other of the serial id (the one with its own number first, else the oldest). Fails with <see cref="GrantRefused"/>
    /// for unknown goods or a serial id granted to another account.
    /// </summary>
    public JArray Grant(string serialId, string openId, string? orderId, string goodsId)
    {
        var charge = orderId ?? "";
        using var db = _state.OpenDatabase();
        // IMMEDIATE: two deliveries of one charge at once must not both find it ungranted.
        using var tx = db.BeginTransaction(deferred: false);
        using (var other = Command(db, tx, "SELECT 1 FROM order_grants WHERE serial_id = $s AND open_id <> $o LIMIT 1", ("$s", serialId), ("$o", openId)))
        {
            if (other.ExecuteScalar() != null) throw new GrantRefused(403, "the serial id belongs to another account");
        }
        using (var find = Command(db, tx, """
            SELECT rowid, items FROM order_grants
            WHERE serial_id = $s AND ($r = '' OR order_id = '' OR order_id = $r)
            ORDER BY order_id = $r DESC, rowid LIMIT 1
            """, ("$s", serialId), ("$r", charge)))
        using (var reader = find.ExecuteReader())
        {
            if (reader.Read())
            {
                var row = reader.GetInt64(0);
                var granted = reader.GetString(1);
                reader.Close();
                Execute(db, tx, "UPDATE order_grants SET deliveries = deliveries + 1 WHERE rowid = $row", ("$row", row));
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
            """, ("$s", serialId), ("$o", openId), ("$r", charge), ("$g", goodsId), ("$i", items), ("$t", _state.NowMillis));
        tx.Commit();
        return (JArray)BackendJson.Parse(items);
    }

    /// <summary>How many charges of the serial id were granted and how many deliveries asked for them.</summary>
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
