using System.Data.Common;
using Npgsql;

namespace Keyhole.Server.Data;

/// <summary>The shared database for deployments with several server instances.</summary>
public sealed class PostgresStore : CounterStore
{
    // Any fixed number: instances that start together take this lock so that one migrates and the rest wait.
    private const long MigrationLockKey = 0x6B6579686F6C65;

    private readonly NpgsqlDataSource _dataSource;

    public PostgresStore(string connectionString) => _dataSource = NpgsqlDataSource.Create(connectionString);

    public override string ProviderName => "PostgreSQL";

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

    protected override async ValueTask<DbConnection> OpenReadConnectionAsync() => await _dataSource.OpenConnectionAsync();

    public override ValueTask DisposeAsync() => _dataSource.DisposeAsync();
}
