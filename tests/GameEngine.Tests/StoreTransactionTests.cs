/*
 * Checks that a store transaction is all or nothing and that the store stays usable after each
 * kind of failure. A body receives a transaction object and reads and writes through it; a normal
 * return commits, and an exception rolls back and reaches the caller. Second connections to the
 * same file show what is visible from outside, hold the write lock, or confirm what was really
 * committed.
 */
using Microsoft.Data.Sqlite;
using Zor.TestSupport;

namespace GameEngine.Tests;

public sealed class StoreTransactionTests : EngineHarness
{
    private string StorePath => Path.Combine(TempFolder, "kv.db");

    [Fact]
    public void A_transaction_reads_its_own_writes_and_shows_them_to_others_only_once_committed()
    {
        using var store = new KeyValueStore(StorePath);
        using var other = new KeyValueStore(StorePath);
        store.SetInt("gems", 25);

        // The body's return value becomes the result of Transaction: 25 + 100 gives 125 here and
        // in the assertion below.
        var count = store.Transaction(tx =>
        {
            tx.SetInt("gems", tx.GetInt("gems") + 100);
            tx.SetString("mark", "1");
            // Deleting a key that does not exist must not fail, or the whole transaction would be
            // lost.
            tx.DeleteKey("absent");
            Assert.Equal(125, tx.GetInt("gems"));
            Assert.True(tx.HasKey("mark"));
            // Another connection still sees the last committed state.
            Assert.Equal(25, other.GetInt("gems"));
            Assert.False(other.HasKey("mark"));
            return tx.GetInt("gems");
        });

        Assert.Equal(125, count);
        Assert.Equal(125, other.GetInt("gems"));
        using var reopened = new KeyValueStore(StorePath);
        Assert.Equal("1", reopened.GetString("mark"));
    }

    [Fact]
    public void A_body_that_raises_leaves_nothing_written_and_the_store_goes_on()
    {
        using var store = new KeyValueStore(StorePath);
        store.SetInt("gems", 25);
        // Carries the transaction object out of the body, to test its use after the transaction
        // has ended.
        KeyValueStoreTransaction? kept = null;

        var e = Assert.Throws<InvalidOperationException>(() => store.Transaction(tx =>
        {
            kept = tx;
            tx.SetInt("gems", 125);
            tx.SetString("mark", "1");
            throw new InvalidOperationException("crash between the writes");
        }));

        Assert.Equal("crash between the writes", e.Message);
        Assert.Equal(25, store.GetInt("gems"));
        Assert.False(store.HasKey("mark"));
        // The object is dead once its body has ended, so a stored reference cannot read or write
        // outside a transaction.
        Assert.Throws<ObjectDisposedException>(() => kept!.GetInt("gems"));
        store.SetInt("gems", 26);
        using var reopened = new KeyValueStore(StorePath);
        Assert.Equal(26, reopened.GetInt("gems"));
    }

    [Fact]
    public void A_refused_write_rolls_back_the_writes_before_it()
    {
        using var store = new KeyValueStore(StorePath);
        store.SetInt("gems", 25);
        // Makes writes to keys matching "mark%" fail until it is disposed. The write to "gems"
        // goes through first, so there is something to roll back.
        using (new RefusedWrites(StorePath, "mark%"))
        {
            var e = Assert.Throws<SqliteException>(() => store.Transaction(tx =>
            {
                tx.SetInt("gems", 125);
                tx.SetString("mark.1", "1");
            }));
            Assert.Contains(RefusedWrites.Reason, e.Message);
            Assert.Equal(25, store.GetInt("gems"));
        }
        // The same write succeeds once the refusal is lifted, so the failed transaction left
        // nothing open.
        store.Transaction(tx => tx.SetString("mark.1", "1"));
        Assert.True(store.HasKey("mark.1"));
    }

    [Fact]
    public void A_transaction_inside_a_body_is_refused()
    {
        using var store = new KeyValueStore(StorePath);
        store.Transaction(tx =>
        {
            tx.SetString("a", "1");
            // The exception is caught inside the outer body, which therefore still returns
            // normally and commits "a".
            Assert.ThrowsAny<InvalidOperationException>(() => store.Transaction(inner => inner.SetString("b", "2")));
            // The store's own calls would join the open transaction unseen.
            Assert.ThrowsAny<InvalidOperationException>(() => store.SetString("b", "2"));
            Assert.ThrowsAny<InvalidOperationException>(() => store.GetString("a"));
        });
        Assert.Equal("1", store.GetString("a"));
        // Neither the inner transaction nor the direct call wrote "b".
        Assert.False(store.HasKey("b"));
    }

    [Fact]
    public void A_transaction_on_a_store_another_connection_holds_fails_busy_and_the_store_goes_on()
    {
        using var store = new KeyValueStore(StorePath);
        store.SetInt("gems", 25);
        using var other = new SqliteConnection($"Data Source={StorePath};Pooling=False");
        other.Open();
        using (var begin = other.CreateCommand())
        {
            begin.CommandText = "BEGIN IMMEDIATE;";
            begin.ExecuteNonQuery();
        }

        var e = Assert.Throws<SqliteException>(() => store.Transaction(tx => tx.SetInt("gems", 125)));
        Assert.Equal(5, e.SqliteErrorCode); // SQLITE_BUSY, at BEGIN: the body never ran
        Assert.Equal(25, store.GetInt("gems"));

        using (var rollback = other.CreateCommand())
        {
            rollback.CommandText = "ROLLBACK;";
            rollback.ExecuteNonQuery();
        }
        // 25 + 100 gives 125. Had the refused attempt been written after all, this would end at
        // 225.
        store.Transaction(tx => tx.SetInt("gems", tx.GetInt("gems") + 100));
        Assert.Equal(125, store.GetInt("gems"));
    }
}
