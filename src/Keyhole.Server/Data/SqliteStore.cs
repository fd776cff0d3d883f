using System.Data.Common;
using System.Threading.Channels;
using Microsoft.Data.Sqlite;

namespace Keyhole.Server.Data;

/// <summary>
/// The embedded database. SQLite allows one writer at a time, so every change goes through one writer
/// thread that commits whatever has queued up in one transaction; each change is still its own statement
/// and is answered only after its commit.
/// </summary>
public sealed class SqliteStore : CounterStore
{
    private const int MaxBatch = 512;

    private readonly string _connectionString;
    private readonly Channel<WriteOperation> _queue =
        Channel.CreateUnbounded<WriteOperation>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Thread _writer;

    private sealed record WriteOperation(string Sql, IReadOnlyList<KeyValuePair<string, object>> Parameters, TaskCompletionSource<int> Done);

    public SqliteStore(string databasePath)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(databasePath))!);
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = databasePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        _writer = new Thread(WriterLoop) { IsBackground = true, Name = "sqlite-writer" };
    }

    public override string ProviderName => "SQLite";

    public override async Task MigrateAsync(CancellationToken cancellationToken = default)
    {
        await using (var connection = new SqliteConnection(_connectionString))
        {
            await connection.OpenAsync(cancellationToken);
            // Write-ahead logging lets the admin page and the list read while the writer commits.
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
        if (!_writer.IsAlive) _writer.Start();
    }

    protected override Task<int> ExecuteWriteAsync(string sql, IReadOnlyList<KeyValuePair<string, object>> parameters)
    {
        var done = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        if (!_queue.Writer.TryWrite(new WriteOperation(sql, parameters, done)))
            done.SetException(new ObjectDisposedException(nameof(SqliteStore)));
        return done.Task;
    }

    protected override async ValueTask<DbConnection> OpenReadConnectionAsync()
    {
        var connection = new SqliteConnection(_connectionString);
        await connection.OpenAsync();
        return connection;
    }

    private void WriterLoop()
    {
        using var connection = new SqliteConnection(_connectionString);
        connection.Open();
        using (var pragma = connection.CreateCommand())
        {
            // With write-ahead logging a commit survives a crash of the process; NORMAL syncs at checkpoints.
            pragma.CommandText = "PRAGMA synchronous=NORMAL";
            pragma.ExecuteNonQuery();
        }
        var commands = new Dictionary<string, SqliteCommand>();
        var batch = new List<WriteOperation>(MaxBatch);
        var results = new int[MaxBatch];
        var reader = _queue.Reader;
        while (reader.WaitToReadAsync().AsTask().GetAwaiter().GetResult())
        {
            batch.Clear();
            while (batch.Count < MaxBatch && reader.TryRead(out var operation)) batch.Add(operation);
            if (batch.Count == 0) continue;
            try
            {
                using var transaction = connection.BeginTransaction();
                for (var i = 0; i < batch.Count; i++)
                {
                    var command = PreparedCommand(connection, commands, batch[i]);
                    command.Transaction = transaction;
                    results[i] = command.ExecuteNonQuery();
                }
                transaction.Commit();
                for (var i = 0; i < batch.Count; i++) batch[i].Done.TrySetResult(results[i]);
            }
            catch (Exception error)
            {
                // The transaction rolled back: none of the batch was stored, and every caller hears so.
                foreach (var operation in batch) operation.Done.TrySetException(error);
                if (error is SqliteException) ResetCommands(commands);
            }
        }
        ResetCommands(commands);
    }

    private static SqliteCommand PreparedCommand(SqliteConnection connection, Dictionary<string, SqliteCommand> commands, WriteOperation operation)
    {
        // Statements are reused by their text so that SQLite compiles each one once.
        if (!commands.TryGetValue(operation.Sql, out var command))
        {
            command = connection.CreateCommand();
            command.CommandText = operation.Sql;
            commands[operation.Sql] = command;
        }
        command.Parameters.Clear();
        foreach (var (name, value) in operation.Parameters) command.Parameters.AddWithValue(name, value);
        return command;
    }

    private static void ResetCommands(Dictionary<string, SqliteCommand> commands)
    {
        foreach (var command in commands.Values) command.Dispose();
        commands.Clear();
    }

    public override ValueTask DisposeAsync()
    {
        _queue.Writer.TryComplete();
        if (_writer.IsAlive) _writer.Join();
        using (var connection = new SqliteConnection(_connectionString)) SqliteConnection.ClearPool(connection);
        return ValueTask.CompletedTask;
    }
}
