using Npgsql;

namespace Keyhole.Server.Tests;

/// <summary>
/// A schema of its own in the machine's PostgreSQL (started by .ci/start-postgres), or a skip when none is reachable.
/// KEYHOLE_TEST_POSTGRES overrides the connection string.
/// </summary>
public sealed class PostgresDatabase : IAsyncDisposable
{
    private const string DefaultConnection = "Host=127.0.0.1;Port=5432;Database=keyhole_test;Username=keyhole_test;Password=keyhole-test-only";

    private readonly string _baseConnection;
    private readonly string _schema = "t_" + Guid.NewGuid().ToString("N")[..12];

    public string ConnectionString { get; }

    /// <summary>The schema of this database's tables, a plain identifier.</summary>
    public string Schema => _schema;

    // Opening a connection makes a new one when the pool has none idle (an encrypted session and a password
    // exchange), which on a busy machine can take seconds; a machine without a database refuses at once.
    private const int OpenTimeoutSeconds = 30;

    private PostgresDatabase(string baseConnection)
    {
        _baseConnection = baseConnection;
        ConnectionString = new NpgsqlConnectionStringBuilder(baseConnection) { SearchPath = _schema, MaxPoolSize = 20 }.ToString();
    }

    public static async Task<PostgresDatabase> CreateOrSkipAsync()
    {
        var baseConnection = new NpgsqlConnectionStringBuilder(Environment.GetEnvironmentVariable("KEYHOLE_TEST_POSTGRES") is { Length: > 0 } configured ? configured : DefaultConnection)
        {
            Timeout = OpenTimeoutSeconds,
        }.ToString();
        var database = new PostgresDatabase(baseConnection);
        try
        {
            await using var connection = new NpgsqlConnection(baseConnection);
            await connection.OpenAsync();
            await using var command = new NpgsqlCommand($"CREATE SCHEMA \"{database._schema}\"", connection);
            await command.ExecuteNonQueryAsync();
        }
        catch (Exception error) when (error is NpgsqlException or TimeoutException or System.Net.Sockets.SocketException)
        {
            Skip.If(true, "PostgreSQL is not reachable (run .ci/start-postgres or set KEYHOLE_TEST_POSTGRES): " + error.Message);
        }
        return database;
    }

    public async ValueTask DisposeAsync()
    {
        // Only this database's own idle connections: the pools of the other tests, running beside this one,
        // are theirs to keep.
        await using (var own = new NpgsqlConnection(ConnectionString)) NpgsqlConnection.ClearPool(own);
        await using var connection = new NpgsqlConnection(_baseConnection);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand($"DROP SCHEMA IF EXISTS \"{_schema}\" CASCADE", connection);
        await command.ExecuteNonQueryAsync();
    }
}
