namespace GameEngine;

// Several reads and writes as one durable change: a read-modify-write that two processes on one file
// cannot interleave, and writes that land together or not at all.
public sealed partial class KeyValueStore
{
    /// <summary>
    /// Runs <paramref name="body"/> inside one write transaction and commits it: every write of the body is
    /// durable when this returns, or none is. The transaction is taken for writing before the body runs
    /// (BEGIN IMMEDIATE), so a read-modify-write in another connection or process waits instead of
    /// interleaving; like every statement of the store it waits at most <see cref="BusyTimeout"/> for a lock.
    /// Runs on the calling thread under the store's lock; the body reads and writes through the transaction it
    /// is given, never through the store (a nested transaction raises). Raises what the body or SQLite raises
    /// (a full disk, a read-only file, the store held by another writer), after rolling back; reporting the
    /// failure is the caller's.
    /// </summary>
    public T Transaction<T>(Func<KeyValueStoreTransaction, T> body)
    {
        ArgumentNullException.ThrowIfNull(body);
        lock (_gate)
        {
            if (_open != null) throw new InvalidOperationException("A transaction of the store is already open: the body uses the transaction it was given.");
            Exec("BEGIN IMMEDIATE;");
            var tx = new KeyValueStoreTransaction(this);
            _open = tx;
            try
            {
                var result = body(tx);
                Exec("COMMIT;");
                return result;
            }
            catch
            {
                // SQLite may have rolled back by itself (a full disk at commit); nothing is left to undo then.
                try { Exec("ROLLBACK;"); }
                catch (Microsoft.Data.Sqlite.SqliteException) { }
                throw;
            }
            finally
            {
                tx.Close();
                _open = null;
            }
        }
    }

    /// <summary>As <see cref="Transaction{T}(Func{KeyValueStoreTransaction, T})"/>, for a body without a result.</summary>
    public void Transaction(Action<KeyValueStoreTransaction> body)
    {
        ArgumentNullException.ThrowIfNull(body);
        Transaction<bool>(tx =>
        {
            body(tx);
            return true;
        });
    }

    // The transaction open on the thread that holds the lock, if any; the store's own calls refuse to join it.
    private KeyValueStoreTransaction? _open;

    private void RefuseInsideTransaction()
    {
        if (_open != null) throw new InvalidOperationException("A transaction of the store is open: read and write through the transaction.");
    }

    // The statements of a transaction's body, run on the store's own connection inside the open transaction.
    internal string? TransactionGet(string key) => Query(SelectValue, ("$k", key)).FirstOrDefault();

    internal void TransactionPut(string key, string value) => Exec(Upsert, ("$k", key), ("$v", value));

    internal void TransactionDelete(string key) => Exec(DeleteOne, ("$k", key));
}
