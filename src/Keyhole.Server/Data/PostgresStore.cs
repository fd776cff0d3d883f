using System.Collections.Concurrent;
using System.Data.Common;
using Npgsql;

namespace Keyhole.Server.Data;

/// <summary>
/// The shared database for deployments with several server instances. Counter changes queue up and a few
/// write lanes commit them: each lane takes everything queued, sums the changes of each counter into one
/// statement and commits them in one round trip, into rows of the title's counters that are its own, so
/// that lanes (and instances) seldom wait for one another's row locks. Each change is answered only after
/// the commit that holds it.
/// </summary>
public sealed class PostgresStore : CounterStore
{
    // Any fixed number: instances that start together take this lock so that one migrates and the rest wait.
    private const long MigrationLockKey = 0x6B6579686F6C65;
    private const int MaxBatch = 1024;

    /// <summary>Write lanes of one instance; more lanes let more commits wait for the disk at once.</summary>
    public const int DefaultLanes = 4;

    private readonly NpgsqlDataSource _dataSource;
    private readonly ConcurrentQueue<PendingIncrement> _pending = new();
    // The rows ("shards") of the lanes that are idle; a lane writes only to its own row of each counter.
    private readonly ConcurrentQueue<int> _idleLanes = new();
    private readonly int _lanes;
    private volatile bool _disposed;
    // Instances started by one process take their rows in turn; separate processes start at random.
    private static int s_instancesStarted = Random.Shared.Next(TitleShards);

    private sealed record PendingIncrement(Increment Increment, TaskCompletionSource<int> Done);

    public PostgresStore(string connectionString, int lanes = DefaultLanes)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        // The same few statements run over and over: prepared once per connection, they skip the planner.
        if (builder.MaxAutoPrepare == 0) builder.MaxAutoPrepare = 16;
        // The store never changes a session's settings, so a connection back in the pool needs no reset statements.
        builder.NoResetOnClose = true;
        _dataSource = NpgsqlDataSource.Create(builder.ConnectionString);
        _lanes = Math.Clamp(lanes, 1, TitleShards);
        // Instances start at different rows, so that two sharing the database rarely pick the same ones:
        // the rows are taken in blocks of one instance's lanes, the next instance taking the next block.
        var blocks = Math.Max(1, TitleShards / _lanes);
        var first = (Interlocked.Increment(ref s_instancesStarted) % blocks) * _lanes;
        for (var i = 0; i < _lanes; i++) _idleLanes.Enqueue((first + i) % TitleShards);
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
        if (_disposed)
        {
            done.SetException(new ObjectDisposedException(nameof(PostgresStore), "the store is closed"));
            return done.Task;
        }
        _pending.Enqueue(new PendingIncrement(increment, done));
        StartIdleLanes();
        return done.Task;
    }

    private void StartIdleLanes()
    {
        while (!_pending.IsEmpty && _idleLanes.TryDequeue(out var shard)) _ = RunLaneAsync(shard);
    }

    private async Task RunLaneAsync(int shard)
    {
        var batch = new List<PendingIncrement>();
        try
        {
            while (true)
            {
                batch.Clear();
                while (batch.Count < MaxBatch && _pending.TryDequeue(out var next)) batch.Add(next);
                if (batch.Count == 0) break;
                await CommitAsync(batch, shard);
            }
        }
        finally
        {
            _idleLanes.Enqueue(shard);
            // A change queued between the lane's last look and its return would otherwise wait unseen.
            if (!_pending.IsEmpty) StartIdleLanes();
        }
    }

    private async Task CommitAsync(List<PendingIncrement> batch, int shard)
    {
        var groups = new Dictionary<string, IncrementGroup>(StringComparer.Ordinal);
        for (var i = 0; i < batch.Count; i++)
        {
            var increment = batch[i].Increment;
            var key = increment.GroupKey;
            if (!groups.TryGetValue(key, out var group)) groups[key] = group = new IncrementGroup(increment);
            group.Add(increment, i);
        }
        // Every lane locks rows in the same order, so two lanes never wait for each other in a circle.
        var ordered = groups.OrderBy(g => g.Key, StringComparer.Ordinal).Select(g => g.Value).ToList();
        try
        {
            await using var connection = await _dataSource.OpenConnectionAsync();
            // One round trip; the statements of a batch commit together or not at all.
            await using var statements = new NpgsqlBatch(connection);
            foreach (var group in ordered)
            {
                var command = new NpgsqlBatchCommand(group.First.Sql);
                foreach (var (name, value) in group.Parameters(shard)) command.Parameters.AddWithValue(name, value);
                statements.BatchCommands.Add(command);
            }
            await statements.ExecuteNonQueryAsync();
            for (var g = 0; g < ordered.Count; g++)
            {
                var touched = statements.BatchCommands[g].RecordsAffected;
                foreach (var member in ordered[g].Members) batch[member].Done.TrySetResult(touched);
            }
        }
        catch (Exception error)
        {
            foreach (var pending in batch) pending.Done.TrySetException(error);
        }
    }

    protected override async ValueTask<DbConnection> OpenReadConnectionAsync() => await _dataSource.OpenConnectionAsync();

    public override async ValueTask DisposeAsync()
    {
        if (_disposed) return;
        _disposed = true;
        // Changes already queued are committed by their lanes before the connections close.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while ((_idleLanes.Count < _lanes || !_pending.IsEmpty) && DateTime.UtcNow < deadline) await Task.Delay(5);
        while (_pending.TryDequeue(out var late)) late.Done.TrySetException(new ObjectDisposedException(nameof(PostgresStore), "the store is closed"));
        await _dataSource.DisposeAsync();
    }
}
