using System.Data;
using Microsoft.Data.Sqlite;

namespace GameEngine;

// Several reads and writes as one durable change: a read-modify-write that two processes on one file
// cannot interleave, and writes that land together or not at all.
public sealed partial class KeyValueStore
{
    /// <summary>
    /// Runs <paramref name="body"/> inside one write transaction and commits it: every write of the body is
    /// durable when this returns, or none is. The transaction is taken for writing before the body runs
    /// (BEGIN IMMEDIATE), so a read-modify-write in another connection or process waits instead of
    /// interleaving. Runs on the calling thread under the store's lock; the body reads and writes through the
    /// transaction it is given, never through the store (a nested transaction raises). Raises what the body
    /// or SQLite raises (a full disk, a read-only file, the store held by another writer beyond the busy
    /// time-out), after rolling back.
    /// </summary>
    public T Transaction<T>(Func<KeyValueStoreTransaction, T> body)
    {
        ArgumentNullException.ThrowIfNull(body);
        lock (_gate)
        {
            using var sqlite = _connection.BeginTransaction(IsolationLevel.Serializable, deferred: false);
            var tx = new KeyValueStoreTransaction(_connection, sqlite);
            try
            {
                var result = body(tx);
                sqlite.Commit();
                return result;
            }
            catch
            {
                // SQLite may have rolled back by itself (a full disk at commit); nothing is left to undo then.
                try { sqlite.Rollback(); }
                catch (SqliteException) { }
                catch (InvalidOperationException) { }
                throw;
            }
            finally
            {
                tx.Close();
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
}
