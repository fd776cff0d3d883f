using System.Data.Common;
using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;

namespace Keyhole.Server.Data;

/// <summary>
/// The embedded database. SQLite allows one writer at a time, so changes queue up and whichever request
/// finds the writer free commits everything queued in one transaction, on its own thread; each change is
/// answered only after its commit.
/// </summary>
public sealed class SqliteStore : CounterStore
{
    private const int MaxBatch = 512;
    private const int MaxBatchesPerTurn = 8;

    private readonly string _connectionString;
    private readonly ConcurrentQueue<WriteOperation> _pending = new();
    private readonly Thread _checkpointer;
    private readonly ManualResetEventSlim _stopping = new();
    private readonly Lock _writerLock = new();
    private SqliteConnection? _writer;
    private int _draining;
    private volatile bool _disposed;

    // Used only by the thread that holds _draining.
    private readonly Dictionary<string, SqliteCommand> _commands = new(StringComparer.Ordinal);
    private readonly List<WriteOperation> _batch = new(MaxBatch);
    private readonly int[] _results = new int[MaxBatch];
    private readonly Dictionary<string, IncrementGroup> _groups = new(StringComparer.Ordinal);

    private sealed record WriteOperation(string Sql, IReadOnlyList<KeyValuePair<string, object>> Parameters, Increment? Increment, TaskCompletionSource<int> Done);

    /// <summary>Size of the write-ahead log past which the writer checkpoints it and starts it again from nothing.</summary>
    public const long DefaultLogLimitBytes = 16L << 20;

    private readonly string _logPath;
    private readonly long _logLimitBytes;
    private int _batchesSinceLogCheck;

    public SqliteStore(string databasePath, long logLimitBytes = DefaultLogLimitBytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(databasePath))!);
        _logPath = Path.GetFullPath(databasePath) + "-wal";
        _logLimitBytes = logLimitBytes;
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = databasePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        _checkpointer = new Thread(CheckpointLoop) { IsBackground = true, Name = "sqlite-checkpoint" };
    }

    public override string ProviderName => "SQLite";

    public override async Task MigrateAsync(CancellationToken cancellationToken = default)
    {
        await using (var connection = new SqliteConnection(_connectionString))
        {
            await connection.OpenAsync(cancellationToken);
            // Write-ahead logging lets the admin page and the list read while a change commits.
            await using (var pragma = connection.CreateCommand())
            {
                pragma.CommandText = "PRAGMA journal_mode=WAL";
                await pragma.ExecuteNonQueryAsync(cancellationToken);
            }
            // BEGIN IMMEDIATE: a second process migrating at the same moment waits for this one.
            await using var transaction = (SqliteTransaction)await connection.BeginTransactionAsync(cancellationToken);
            await ApplyMigrationsAsync(connection, transaction, cancellationToken);
            await transaction.CommitAsync(cancellationToken);
        }
        lock (_writerLock)
        {
            if (_writer is not null) return;
            var writer = new SqliteConnection(_connectionString);
            writer.Open();
            using (var pragma = writer.CreateCommand())
            {
                // With write-ahead logging a commit survives a crash of the process; NORMAL syncs at checkpoints.
                pragma.CommandText = "PRAGMA synchronous=NORMAL";
                pragma.ExecuteNonQuery();
                // Checkpoints sync the files to disk; the checkpoint thread does them so that commits rarely wait for one.
                pragma.CommandText = "PRAGMA wal_autocheckpoint=0";
                pragma.ExecuteNonQuery();
                // A passive checkpoint never catches up with a writer that never pauses, so the log would grow
                // without end: past the limit the writer itself checkpoints and truncates it between two batches.
                pragma.CommandText = "PRAGMA journal_size_limit=" + _logLimitBytes.ToString(System.Globalization.CultureInfo.InvariantCulture);
                pragma.ExecuteNonQuery();
                // That checkpoint waits this long for readers of older pages before trying again at a later batch.
                pragma.CommandText = "PRAGMA busy_timeout=250";
                pragma.ExecuteNonQuery();
            }
            _writer = writer;
            _checkpointer.Start();
        }
    }

    private void CheckpointLoop()
    {
        using var connection = new SqliteConnection(_connectionString);
        connection.Open();
        using var command = connection.CreateCommand();
        // PASSIVE copies what it can without blocking the writer or the readers.
        command.CommandText = "PRAGMA wal_checkpoint(PASSIVE)";
        while (!_stopping.Wait(TimeSpan.FromSeconds(1)))
        {
            try { command.ExecuteNonQuery(); }
            catch (SqliteException) { /* a busy database is checkpointed on the next round */ }
        }
        try { command.ExecuteNonQuery(); } catch (SqliteException) { }
    }

    protected override Task<int> ExecuteWriteAsync(string sql, IReadOnlyList<KeyValuePair<string, object>> parameters) =>
        Enqueue(sql, parameters, null);

    protected override Task<int> ExecuteIncrementAsync(Increment increment) => Enqueue(increment.Sql, increment.Parameters(0), increment);

    private Task<int> Enqueue(string sql, IReadOnlyList<KeyValuePair<string, object>> parameters, Increment? increment)
    {
        var done = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        if (_disposed || _writer is null)
        {
            done.SetException(new ObjectDisposedException(nameof(SqliteStore), "the store is not open"));
            return done.Task;
        }
        _pending.Enqueue(new WriteOperation(sql, parameters, increment, done));
        Drain();
        return done.Task;
    }

    /// <summary>Commits queued changes when no other thread is doing so; the holder re-checks the queue after letting go, so nothing waits unseen.</summary>
    private void Drain()
    {
        var turns = 0;
        while (!_pending.IsEmpty && Interlocked.CompareExchange(ref _draining, 1, 0) == 0)
        {
            try { CommitBatch(); }
            finally { Volatile.Write(ref _draining, 0); }
            if (++turns == MaxBatchesPerTurn && !_pending.IsEmpty)
            {
                // A request under steady load hands the work on instead of serving others for ever.
                ThreadPool.UnsafeQueueUserWorkItem(static store => store.Drain(), this, preferLocal: false);
                return;
            }
        }
    }

    protected override async ValueTask<DbConnection> OpenReadConnectionAsync()
    {
        var connection = new SqliteConnection(_connectionString);
        await connection.OpenAsync();
        return connection;
    }

    private void CommitBatch()
    {
        var connection = _writer!;
        var batch = _batch;
        batch.Clear();
        while (batch.Count < MaxBatch && _pending.TryDequeue(out var operation)) batch.Add(operation);
        if (batch.Count == 0) return;
        try
        {
            // Plain BEGIN and COMMIT statements, compiled once, cost a fraction of a transaction object each time.
            Execute(connection, _commands, "BEGIN IMMEDIATE", []);
            _groups.Clear();
            for (var i = 0; i < batch.Count; i++)
            {
                var operation = batch[i];
                if (operation.Increment is { } increment)
                {
                    // Increments of the same counter in one transaction are summed into one statement:
                    // the stored total is the same, and one commit serves many more requests.
                    var key = increment.GroupKey;
                    if (!_groups.TryGetValue(key, out var group)) _groups[key] = group = new IncrementGroup(increment);
                    group.Add(increment, i);
                }
                else
                {
                    _results[i] = Execute(connection, _commands, operation.Sql, operation.Parameters);
                }
            }
            foreach (var group in _groups.Values)
            {
                var touched = Execute(connection, _commands, group.First.Sql, group.Parameters(0));
                foreach (var member in group.Members) _results[member] = touched;
            }
            Execute(connection, _commands, "COMMIT", []);
            for (var i = 0; i < batch.Count; i++) batch[i].Done.TrySetResult(_results[i]);
            if (++_batchesSinceLogCheck >= LogCheckInterval)
            {
                _batchesSinceLogCheck = 0;
                TruncateLogIfLarge(connection);
            }
        }
        catch (Exception error)
        {
            // The transaction rolls back: none of the batch was stored, and every caller hears so.
            foreach (var operation in batch) operation.Done.TrySetException(error);
            try { Execute(connection, _commands, "ROLLBACK", []); }
            catch (SqliteException) { /* SQLite rolled back already, or nothing had begun */ }
            if (error is SqliteException) ResetCommands(_commands);
        }
    }

    private const int LogCheckInterval = 16;

    private void TruncateLogIfLarge(SqliteConnection connection)
    {
        long length;
        try { length = new FileInfo(_logPath).Length; }
        catch (IOException) { return; }
        if (length <= _logLimitBytes) return;
        // The database holds a few pages that the log repeats over and over, so this copies little and is quick.
        // A reader still on old pages makes it give up; the next check tries again.
        try { Execute(connection, _commands, "PRAGMA wal_checkpoint(TRUNCATE)", []); }
        catch (SqliteException) { /* the commits stand; the log is truncated at a later check */ }
    }

    private static int Execute(SqliteConnection connection, Dictionary<string, SqliteCommand> commands,
        string sql, IReadOnlyList<KeyValuePair<string, object>> parameters)
    {
        // Statements are reused by their text so that SQLite compiles each one once.
        if (!commands.TryGetValue(sql, out var command))
        {
            command = connection.CreateCommand();
            command.CommandText = sql;
            commands[sql] = command;
        }
        if (command.Parameters.Count != parameters.Count)
        {
            command.Parameters.Clear();
            foreach (var (name, value) in parameters) command.Parameters.AddWithValue(name, value);
        }
        else
        {
            // The same statement always names the same parameters in the same order.
            for (var i = 0; i < parameters.Count; i++) command.Parameters[i].Value = parameters[i].Value;
        }
        return command.ExecuteNonQuery();
    }

    private static void ResetCommands(Dictionary<string, SqliteCommand> commands)
    {
        foreach (var command in commands.Values) command.Dispose();
        commands.Clear();
    }

    public override ValueTask DisposeAsync()
    {
        if (_disposed) return ValueTask.CompletedTask;
        _disposed = true;
        // Take the writer for good once whatever is queued has been committed.
        while (true)
        {
            if (Interlocked.CompareExchange(ref _draining, 1, 0) == 0)
            {
                while (!_pending.IsEmpty) CommitBatch();
                break;
            }
            Thread.Yield();
        }
        // A change queued in the moment of closing is refused rather than left unanswered.
        while (_pending.TryDequeue(out var late)) late.Done.TrySetException(new ObjectDisposedException(nameof(SqliteStore), "the store is closed"));
        ResetCommands(_commands);
        _writer?.Dispose();
        _stopping.Set();
        if (_checkpointer.IsAlive) _checkpointer.Join();
        using (var connection = new SqliteConnection(_connectionString)) SqliteConnection.ClearPool(connection);
        return ValueTask.CompletedTask;
    }
}
