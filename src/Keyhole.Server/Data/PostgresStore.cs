using System.Collections.Concurrent;
using System.Data.Common;
using System.Diagnostics;
using Npgsql;

namespace Keyhole.Server.Data;

/// <summary>
/// The shared database for deployments with several server instances. Counter changes queue up and a few
/// write lanes commit them. A lane is a thread with a connection of its own: it takes everything queued the
/// moment it is free, sums the changes of each counter into one statement, commits them in one round trip
/// and waits for the database on its own thread, so the answer reaches the requests without a detour
/// through the busy thread pool. Each lane writes to a row of each counter that it has claimed for itself,
/// so lanes (of this and every other instance) never wait for one another's row locks; once it has written
/// a row it updates it in place, which costs the database one log record less than an insert-or-update.
/// Each change is answered only after the commit that holds it.
/// </summary>
public sealed class PostgresStore : CounterStore
{
    // Any fixed number: instances that start together take this lock so that one migrates and the rest wait.
    private const long MigrationLockKey = 0x6B6579686F6C65;
    private const int MaxBatch = 1024;

    /// <summary>Write lanes of one instance: commits in flight at once, each waiting for the disk.</summary>
    public const int DefaultLanes = 8;

    private readonly NpgsqlDataSource _dataSource;
    private readonly NpgsqlDataSource _laneSource;
    private readonly ConcurrentQueue<PendingIncrement> _pending = new();
    private readonly ConcurrentStack<Lane> _idleLanes = new();
    private readonly Lane[] _lanes;
    private volatile bool _closing;
    // Instances started by one process prefer rows in turn; separate processes start at random.
    private static int s_instancesStarted = Random.Shared.Next(TitleShards);

    private sealed record PendingIncrement(Increment Increment, TaskCompletionSource<int> Done, long Queued);

    /// <summary>Where the time of the commits went since the store opened.</summary>
    public WriteTrace Trace { get; } = new();

    public PostgresStore(string connectionString, int lanes = DefaultLanes) : this(connectionString, lanes, firstShard: null) { }

    /// <param name="firstShard">The row the first lane prefers; by default the next block of rows.</param>
    internal PostgresStore(string connectionString, int lanes, int? firstShard)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        // The same few statements run over and over: prepared once per connection, they skip the planner.
        if (builder.MaxAutoPrepare == 0) builder.MaxAutoPrepare = 16;
        // The store never changes a session's settings, so a connection back in the pool needs no reset statements.
        builder.NoResetOnClose = true;
        _dataSource = NpgsqlDataSource.Create(builder.ConnectionString);
        // The lanes keep their connections open for good, outside the pool: closing one ends its session and
        // with it the claim on its rows.
        builder.Pooling = false;
        _laneSource = NpgsqlDataSource.Create(builder.ConnectionString);
        var count = Math.Clamp(lanes, 1, TitleShards);
        // Each instance prefers a block of rows of its own, the next instance the next block, so that the
        // claims below mostly succeed at the first try.
        var blocks = Math.Max(1, TitleShards / count);
        var first = firstShard ?? (Interlocked.Increment(ref s_instancesStarted) % blocks) * count;
        _lanes = [.. Enumerable.Range(0, count).Select(i => new Lane((first + i) % TitleShards))];
        foreach (var lane in _lanes)
        {
            lane.Thread = new Thread(() => RunLane(lane)) { IsBackground = true, Name = "postgres-lane-" + lane.PreferredShard };
            lane.Thread.Start();
        }
    }

    public override string ProviderName => "PostgreSQL";

    /// <summary>Host, port and database, for messages; never the password.</summary>
    public static string Describe(string connectionString)
    {
        try
        {
            var builder = new NpgsqlConnectionStringBuilder(connectionString);
            return $"{builder.Host}:{builder.Port}/{builder.Database}";
        }
        catch (ArgumentException)
        {
            return "(a malformed connection string)";
        }
    }

    public override async Task MigrateAsync(CancellationToken cancellationToken = default)
    {
        await using var connection = await _dataSource.OpenConnectionAsync(cancellationToken);
        await using var transaction = await connection.BeginTransactionAsync(cancellationToken);
        await using (var command = connection.CreateCommand())
        {
            command.Transaction = transaction;
            command.CommandText = "SELECT pg_advisory_xact_lock(@k)";
            command.Parameters.AddWithValue("@k", MigrationLockKey);
            await command.ExecuteNonQueryAsync(cancellationToken);
        }
        await ApplyMigrationsAsync(connection, transaction, cancellationToken);
        await transaction.CommitAsync(cancellationToken);
    }

    protected override async Task<int> ExecuteWriteAsync(string sql, IReadOnlyList<KeyValuePair<string, object>> parameters)
    {
        await using var command = _dataSource.CreateCommand(sql);
        AddParameters(command, parameters);
        return await command.ExecuteNonQueryAsync();
    }

    protected override Task<int> ExecuteIncrementAsync(Increment increment)
    {
        var done = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        if (_closing)
        {
            done.SetException(new ObjectDisposedException(nameof(PostgresStore), "the store is closed"));
            return done.Task;
        }
        _pending.Enqueue(new PendingIncrement(increment, done, Stopwatch.GetTimestamp()));
        if (_idleLanes.TryPop(out var lane)) lane.Wake.Set();
        return done.Task;
    }

    /// <summary>
    /// One write lane: a thread of its own with a connection of its own, on which it waits for the database
    /// without a hop through the thread pool. It commits whatever is queued, batch after batch, and sleeps
    /// when nothing is.
    /// </summary>
    private sealed class Lane(int preferredShard)
    {
        /// <summary>The row of each counter this lane writes to when no other lane of the database has it.</summary>
        public int PreferredShard { get; } = preferredShard;
        /// <summary>The row it writes to while its connection holds that row's claim.</summary>
        public int Shard { get; set; } = preferredShard;
        public ManualResetEventSlim Wake { get; } = new(false, spinCount: 0);
        public NpgsqlConnection? Connection;
        public Thread? Thread;
        /// <summary>Counters whose row this lane has written on its row number since it connected: those rows exist.</summary>
        public HashSet<string> Written { get; } = new(StringComparer.Ordinal);
    }

    /// <summary>
    /// Opens the lane's connection and claims a row of the counters for it with a lock that lasts as long as
    /// the connection (and ends with it when an instance dies), so that no two lanes of any instance sharing
    /// the database write the same row. With every row claimed the lane shares its preferred one.
    /// </summary>
    private NpgsqlConnection OpenLane(Lane lane)
    {
        var connection = _laneSource.OpenConnection();
        try
        {
            using var claim = new NpgsqlCommand(ClaimSql, connection);
            var shard = new NpgsqlParameter<int>("@s", 0);
            claim.Parameters.Add(shard);
            lane.Shard = lane.PreferredShard;
            lane.Written.Clear();
            for (var i = 0; i < TitleShards; i++)
            {
                shard.TypedValue = (lane.PreferredShard + i) % TitleShards;
                if (claim.ExecuteScalar() is true)
                {
                    lane.Shard = shard.TypedValue;
                    break;
                }
            }
            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    // The claims are kept apart per schema, so that databases of their own in one server do not take each other's rows.
    private const string ClaimSql = "SELECT pg_try_advisory_lock(('x' || left(md5('keyhole lanes ' || current_schema()), 8))::bit(32)::int, @s)";

    private void RunLane(Lane lane)
    {
        var batch = new List<PendingIncrement>(MaxBatch);
        var groups = new Dictionary<string, IncrementGroup>(StringComparer.Ordinal);
        while (true)
        {
            batch.Clear();
            while (batch.Count < MaxBatch && _pending.TryDequeue(out var next)) batch.Add(next);
            if (batch.Count > 0)
            {
                Commit(lane, batch, groups);
                continue;
            }
            if (_closing) break;
            lane.Wake.Reset();
            _idleLanes.Push(lane);
            // A change queued after the look above but before this lane was idle would otherwise wait unseen;
            // so would the closing, which wakes every lane after it sets the flag.
            if (!_pending.IsEmpty && _idleLanes.TryPop(out var other)) other.Wake.Set();
            if (!_closing) lane.Wake.Wait();
        }
        lane.Connection?.Dispose();
        lane.Connection = null;
    }

    private void Commit(Lane lane, List<PendingIncrement> batch, Dictionary<string, IncrementGroup> groups)
    {
        groups.Clear();
        for (var i = 0; i < batch.Count; i++)
        {
            var increment = batch[i].Increment;
            var key = increment.GroupKey;
            if (!groups.TryGetValue(key, out var group)) groups[key] = group = new IncrementGroup(increment);
            group.Add(increment, i);
        }
        // Every lane locks rows in the same order, so two lanes never wait for each other in a circle.
        var ordered = groups.Count == 1 ? [.. groups] : groups.OrderBy(g => g.Key, StringComparer.Ordinal).ToList();
        var taken = Stopwatch.GetTimestamp();
        long waited = 0;
        foreach (var pending in batch) waited += taken - pending.Queued;
        try
        {
            var connection = lane.Connection ??= OpenLane(lane);
            var opened = Stopwatch.GetTimestamp();
            // One round trip; the statements of a batch commit together or not at all.
            using var statements = new NpgsqlBatch(connection);
            var updates = new bool[ordered.Count];
            for (var g = 0; g < ordered.Count; g++)
            {
                var (key, group) = ordered[g];
                updates[g] = group.First.UpdateSql is not null && lane.Written.Contains(key);
                var command = new NpgsqlBatchCommand(updates[g] ? group.First.UpdateSql! : group.First.Sql);
                foreach (var (name, value) in group.Parameters(lane.Shard)) command.Parameters.AddWithValue(name, value);
                statements.BatchCommands.Add(command);
            }
            statements.ExecuteNonQuery();
            Trace.Add(batch.Count, ordered.Count, waited, opened - taken, Stopwatch.GetTimestamp() - opened);
            for (var g = 0; g < ordered.Count; g++)
            {
                var (key, group) = ordered[g];
                var touched = statements.BatchCommands[g].RecordsAffected;
                if (updates[g] && touched == 0)
                {
                    // The row went away (nothing here deletes one, but the database is not only ours): nothing of
                    // this counter was added, so its changes go round again and insert the row.
                    lane.Written.Remove(key);
                    foreach (var member in group.Members) _pending.Enqueue(batch[member]);
                    continue;
                }
                if (group.First.UpdateSql is not null) lane.Written.Add(key);
                foreach (var member in group.Members) batch[member].Done.TrySetResult(touched);
            }
        }
        catch (Exception error)
        {
            // A failed connection is not used again; the next batch opens a fresh one.
            lane.Connection?.Dispose();
            lane.Connection = null;
            foreach (var pending in batch) pending.Done.TrySetException(error);
        }
    }

    protected override async ValueTask<DbConnection> OpenReadConnectionAsync() => await _dataSource.OpenConnectionAsync();

    public override async ValueTask DisposeAsync()
    {
        if (_closing) return;
        _closing = true;
        // Changes already queued are committed by their lanes before the connections close.
        foreach (var lane in _lanes) lane.Wake.Set();
        var waited = Stopwatch.StartNew();
        await Task.Run(() =>
        {
            foreach (var lane in _lanes) lane.Thread!.Join(TimeSpan.FromSeconds(Math.Max(0, 30 - waited.Elapsed.TotalSeconds)));
        });
        while (_pending.TryDequeue(out var late)) late.Done.TrySetException(new ObjectDisposedException(nameof(PostgresStore), "the store is closed"));
        await _laneSource.DisposeAsync();
        await _dataSource.DisposeAsync();
    }
}

/// <summary>Counts of the write lanes' commits: batches, the changes and statements they held, and the time spent gathering, connecting and committing.</summary>
public sealed class WriteTrace
{
    private long _batches, _increments, _statements, _waitTicks, _openTicks, _commitTicks, _largest;

    internal void Add(int increments, int statements, long waitTicks, long openTicks, long commitTicks)
    {
        Interlocked.Increment(ref _batches);
        Interlocked.Add(ref _increments, increments);
        Interlocked.Add(ref _statements, statements);
        Interlocked.Add(ref _waitTicks, waitTicks);
        Interlocked.Add(ref _openTicks, openTicks);
        Interlocked.Add(ref _commitTicks, commitTicks);
        long largest;
        while (increments > (largest = Interlocked.Read(ref _largest)) && Interlocked.CompareExchange(ref _largest, increments, largest) != largest) { }
    }

    public (long Batches, long Increments, long Statements, double WaitMs, double OpenMs, double CommitMs, long Largest) Read() =>
        (Interlocked.Read(ref _batches), Interlocked.Read(ref _increments), Interlocked.Read(ref _statements),
         Ms(ref _waitTicks), Ms(ref _openTicks), Ms(ref _commitTicks), Interlocked.Read(ref _largest));

    private static double Ms(ref long ticks) => Interlocked.Read(ref ticks) * 1000.0 / Stopwatch.Frequency;
}
