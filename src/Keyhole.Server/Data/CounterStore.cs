using System.Data.Common;
using System.Text;

namespace Keyhole.Server.Data;

/// <summary>
/// The server's storage: counters and the promotion list. Every counter change is one statement
/// (an insert-or-update or an update), so concurrent requests, and several server instances sharing
/// one database, never lose a count.
/// </summary>
public abstract class CounterStore : IAsyncDisposable
{
    protected static readonly string[] PromotionColumns =
        ["pr_id", .. PromotionEntry.TextFields.Select(f => f.Key), "pr_status", "series_id", "title_id", "sort_order", "pr_imp_count", "pr_click_count"];

    /// <summary>The schema, one step per version; a started server brings the database up to the last step.</summary>
    protected internal static readonly string[][] Migrations =
    [
        [
            """
            CREATE TABLE title_counts (
                android_id TEXT NOT NULL,
                ios_id TEXT NOT NULL,
                plays BIGINT NOT NULL DEFAULT 0,
                clears1 BIGINT NOT NULL DEFAULT 0,
                clears2 BIGINT NOT NULL DEFAULT 0,
                clears3 BIGINT NOT NULL DEFAULT 0,
                clears4 BIGINT NOT NULL DEFAULT 0,
                PRIMARY KEY (android_id, ios_id))
            """,
            "CREATE TABLE pr_entries (pr_id TEXT NOT NULL PRIMARY KEY, "
                + string.Concat(PromotionEntry.TextFields.Select(f => f.Key + " TEXT NOT NULL DEFAULT '', "))
                + "pr_status TEXT NOT NULL DEFAULT 'S', series_id TEXT NOT NULL DEFAULT '', title_id TEXT NOT NULL DEFAULT '', "
                + "sort_order BIGINT NOT NULL DEFAULT 0, pr_imp_count BIGINT NOT NULL DEFAULT 0, pr_click_count BIGINT NOT NULL DEFAULT 0)",
        ],
        [
            // A title's counters spread over several rows (summed on read), so that concurrent commits
            // on a shared database do not queue behind one row's lock. Existing totals move to shard 0.
            """
            CREATE TABLE title_count_shards (
                android_id TEXT NOT NULL,
                ios_id TEXT NOT NULL,
                shard INTEGER NOT NULL,
                plays BIGINT NOT NULL DEFAULT 0,
                clears1 BIGINT NOT NULL DEFAULT 0,
                clears2 BIGINT NOT NULL DEFAULT 0,
                clears3 BIGINT NOT NULL DEFAULT 0,
                clears4 BIGINT NOT NULL DEFAULT 0,
                PRIMARY KEY (android_id, ios_id, shard))
            """,
            "INSERT INTO title_count_shards (android_id, ios_id, shard, plays, clears1, clears2, clears3, clears4) "
                + "SELECT android_id, ios_id, 0, plays, clears1, clears2, clears3, clears4 FROM title_counts",
            "DROP TABLE title_counts",
            // Titles the maker added with the "title add" command; those of the settings are not stored.
            "CREATE TABLE known_titles (android_id TEXT NOT NULL, ios_id TEXT NOT NULL, PRIMARY KEY (android_id, ios_id))",
            // One row that the readiness check writes and reads back.
            "CREATE TABLE keyhole_health (id INTEGER NOT NULL PRIMARY KEY, checked_at BIGINT NOT NULL)",
        ],
    ];

    /// <summary>Rows a title's counters may spread over; the shared database writes each batch lane to a row of its own.</summary>
    public const int TitleShards = 64;

    public static int SchemaVersion => Migrations.Length;

    public abstract string ProviderName { get; }

    /// <summary>Creates or upgrades the schema; safe when several instances start at once.</summary>
    public abstract Task MigrateAsync(CancellationToken cancellationToken = default);

    /// <summary>Runs one statement that changes data and returns the number of rows it touched.</summary>
    protected abstract Task<int> ExecuteWriteAsync(string sql, IReadOnlyList<KeyValuePair<string, object>> parameters);

    protected abstract ValueTask<DbConnection> OpenReadConnectionAsync();

    /// <summary>
    /// One counter change: a statement with key parameters and the amounts it adds. Changes with the same
    /// statement and keys may be summed into one statement inside one transaction without losing a count.
    /// A sharded change also names the row of its counter ("@s"), which the store chooses when it writes.
    /// </summary>
    protected sealed record Increment(string Sql, KeyValuePair<string, object>[] Keys, KeyValuePair<string, object>[] Amounts, bool Sharded)
    {
        /// <summary>
        /// For a sharded change, a plain update of a row that exists already: cheaper than the insert-or-update,
        /// which also locks the row it finds. It touches no row when the row is missing.
        /// </summary>
        public string? UpdateSql { get; init; }

        public IReadOnlyList<KeyValuePair<string, object>> Parameters(int shard) => ParametersWith(shard, Amounts);

        public IReadOnlyList<KeyValuePair<string, object>> ParametersWith(int shard, IEnumerable<KeyValuePair<string, object>> amounts) =>
            Sharded ? [.. Keys, new("@s", shard), .. amounts] : [.. Keys, .. amounts];

        /// <summary>Equal for changes of the same counter.</summary>
        public string GroupKey => Keys.Length switch
        {
            1 => string.Concat(Sql, "\0", (string)Keys[0].Value),
            2 => string.Concat(Sql, "\0", (string)Keys[0].Value, "\0", (string)Keys[1].Value),
            _ => Sql + "\0" + string.Join("\0", Keys.Select(k => k.Value)),
        };
    }

    /// <summary>Changes of one counter queued together, summed into one statement; each member hears the rows it touched.</summary>
    protected sealed class IncrementGroup(Increment first)
    {
        private readonly long[] _sums = new long[first.Amounts.Length];
        public Increment First { get; } = first;
        public List<int> Members { get; } = [];

        public void Add(Increment increment, int index)
        {
            for (var i = 0; i < _sums.Length; i++) _sums[i] += (long)increment.Amounts[i].Value;
            Members.Add(index);
        }

        public IReadOnlyList<KeyValuePair<string, object>> Parameters(int shard) =>
            First.ParametersWith(shard, First.Amounts.Select((amount, i) => new KeyValuePair<string, object>(amount.Key, _sums[i])));
    }

    /// <summary>Applies one counter change and returns the number of rows it touched.</summary>
    protected virtual Task<int> ExecuteIncrementAsync(Increment increment) => ExecuteWriteAsync(increment.Sql, increment.Parameters(0));

    private const string PlaySql =
        "INSERT INTO title_count_shards (android_id, ios_id, shard, plays) VALUES (@a, @i, @s, @n) "
        + "ON CONFLICT (android_id, ios_id, shard) DO UPDATE SET plays = title_count_shards.plays + excluded.plays";

    private const string ClearSql =
        "INSERT INTO title_count_shards (android_id, ios_id, shard, clears1, clears2, clears3, clears4) VALUES (@a, @i, @s, @c1, @c2, @c3, @c4) "
        + "ON CONFLICT (android_id, ios_id, shard) DO UPDATE SET clears1 = title_count_shards.clears1 + excluded.clears1, "
        + "clears2 = title_count_shards.clears2 + excluded.clears2, clears3 = title_count_shards.clears3 + excluded.clears3, "
        + "clears4 = title_count_shards.clears4 + excluded.clears4";

    private const string PlayUpdateSql =
        "UPDATE title_count_shards SET plays = plays + @n WHERE android_id = @a AND ios_id = @i AND shard = @s";

    private const string ClearUpdateSql =
        "UPDATE title_count_shards SET clears1 = clears1 + @c1, clears2 = clears2 + @c2, clears3 = clears3 + @c3, clears4 = clears4 + @c4 "
        + "WHERE android_id = @a AND ios_id = @i AND shard = @s";

    private const string ImpressionSql = "UPDATE pr_entries SET pr_imp_count = pr_imp_count + @n WHERE pr_id = @id";
    private const string ClickSql = "UPDATE pr_entries SET pr_click_count = pr_click_count + @n WHERE pr_id = @id";

    public Task AddPlayAsync(string androidId, string iosId) =>
        ExecuteIncrementAsync(new Increment(PlaySql, [new("@a", androidId), new("@i", iosId)], [new("@n", 1L)], Sharded: true)
        {
            UpdateSql = PlayUpdateSql,
        });

    public Task AddClearsAsync(string androidId, string iosId, int clears1, int clears2, int clears3, int clears4) =>
        ExecuteIncrementAsync(new Increment(ClearSql, [new("@a", androidId), new("@i", iosId)],
            [new("@c1", (long)clears1), new("@c2", (long)clears2), new("@c3", (long)clears3), new("@c4", (long)clears4)], Sharded: true)
        {
            UpdateSql = ClearUpdateSql,
        });

    /// <summary>Counts one impression; false when no entry has that id.</summary>
    public async Task<bool> AddImpressionAsync(string prId) =>
        await ExecuteIncrementAsync(new Increment(ImpressionSql, [new("@id", prId)], [new("@n", 1L)], Sharded: false)) > 0;

    /// <summary>Counts one click; false when no entry has that id.</summary>
    public async Task<bool> AddClickAsync(string prId) =>
        await ExecuteIncrementAsync(new Increment(ClickSql, [new("@id", prId)], [new("@n", 1L)], Sharded: false)) > 0;

    /// <summary>Records a title whose counts are accepted besides those of the settings; false when it was known already.</summary>
    public async Task<bool> AddKnownTitleAsync(string androidId, string iosId) =>
        await ExecuteWriteAsync("INSERT INTO known_titles (android_id, ios_id) VALUES (@a, @i) ON CONFLICT (android_id, ios_id) DO NOTHING",
            [new("@a", androidId), new("@i", iosId)]) > 0;

    public async Task<IReadOnlyList<(string AndroidId, string IosId)>> GetKnownTitlesAsync()
    {
        await using var connection = await OpenReadConnectionAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = "SELECT android_id, ios_id FROM known_titles ORDER BY android_id, ios_id";
        await using var reader = await command.ExecuteReaderAsync();
        var result = new List<(string, string)>();
        while (await reader.ReadAsync()) result.Add((reader.GetString(0), reader.GetString(1)));
        return result;
    }

    /// <summary>Writes a value through the same path as the counters and reads it back; throws when either fails.</summary>
    public async Task ProbeAsync()
    {
        var stamp = DateTime.UtcNow.Ticks;
        await ExecuteWriteAsync("INSERT INTO keyhole_health (id, checked_at) VALUES (1, @t) ON CONFLICT (id) DO UPDATE SET checked_at = excluded.checked_at",
            [new("@t", stamp)]);
        await using var connection = await OpenReadConnectionAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = "SELECT checked_at FROM keyhole_health WHERE id = 1";
        // Instances sharing the database write the same row, so any value read back will do.
        if (await command.ExecuteScalarAsync() is null or DBNull) throw new InvalidOperationException("the probe row written was not read back");
    }

    /// <summary>Stores a new entry with zero counters; false when the id is taken.</summary>
    public async Task<bool> AddPromotionAsync(PromotionEntry entry)
    {
        var columns = PromotionColumns[..^2];
        var sql = new StringBuilder("INSERT INTO pr_entries (")
            .AppendJoin(", ", columns).Append(") VALUES (")
            .AppendJoin(", ", columns.Select(c => "@" + c)).Append(") ON CONFLICT (pr_id) DO NOTHING");
        return await ExecuteWriteAsync(sql.ToString(), EntryParameters(entry)) > 0;
    }

    /// <summary>Replaces an entry's fields, keeping its counters; false when no entry has that id.</summary>
    public async Task<bool> UpdatePromotionAsync(PromotionEntry entry)
    {
        var columns = PromotionColumns[1..^2];
        var sql = new StringBuilder("UPDATE pr_entries SET ")
            .AppendJoin(", ", columns.Select(c => c + " = @" + c)).Append(" WHERE pr_id = @pr_id");
        return await ExecuteWriteAsync(sql.ToString(), EntryParameters(entry)) > 0;
    }

    public async Task<bool> SetPromotionStatusAsync(string prId, string status)
    {
        if (!PromotionEntry.IsValidStatus(status)) throw new ArgumentException("status must be R or S", nameof(status));
        return await ExecuteWriteAsync("UPDATE pr_entries SET pr_status = @s WHERE pr_id = @id", [new("@s", status), new("@id", prId)]) > 0;
    }

    public async Task<IReadOnlyList<TitleCounts>> GetTitleCountsAsync()
    {
        await using var connection = await OpenReadConnectionAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = "SELECT android_id, ios_id, CAST(SUM(plays) AS BIGINT), CAST(SUM(clears1) AS BIGINT), CAST(SUM(clears2) AS BIGINT), "
            + "CAST(SUM(clears3) AS BIGINT), CAST(SUM(clears4) AS BIGINT) FROM title_count_shards GROUP BY android_id, ios_id ORDER BY android_id, ios_id";
        await using var reader = await command.ExecuteReaderAsync();
        var result = new List<TitleCounts>();
        while (await reader.ReadAsync())
            result.Add(new TitleCounts(reader.GetString(0), reader.GetString(1), reader.GetInt64(2),
                reader.GetInt64(3), reader.GetInt64(4), reader.GetInt64(5), reader.GetInt64(6)));
        return result;
    }

    /// <summary>The promotion list in its display order; a non-empty series or title id keeps only entries with that id.</summary>
    public async Task<IReadOnlyList<PromotionEntry>> GetPromotionsAsync(string? seriesId = null, string? titleId = null)
    {
        await using var connection = await OpenReadConnectionAsync();
        await using var command = connection.CreateCommand();
        var sql = new StringBuilder("SELECT ").AppendJoin(", ", PromotionColumns).Append(" FROM pr_entries WHERE 1 = 1");
        if (!string.IsNullOrEmpty(seriesId)) { sql.Append(" AND series_id = @series"); AddParameter(command, "@series", seriesId); }
        if (!string.IsNullOrEmpty(titleId)) { sql.Append(" AND title_id = @title"); AddParameter(command, "@title", titleId); }
        sql.Append(" ORDER BY sort_order, pr_id");
        command.CommandText = sql.ToString();
        return await ReadEntriesAsync(command);
    }

    public async Task<PromotionEntry?> GetPromotionAsync(string prId)
    {
        await using var connection = await OpenReadConnectionAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = new StringBuilder("SELECT ").AppendJoin(", ", PromotionColumns).Append(" FROM pr_entries WHERE pr_id = @id").ToString();
        AddParameter(command, "@id", prId);
        var entries = await ReadEntriesAsync(command);
        return entries.Count > 0 ? entries[0] : null;
    }

    private static async Task<List<PromotionEntry>> ReadEntriesAsync(DbCommand command)
    {
        await using var reader = await command.ExecuteReaderAsync();
        var result = new List<PromotionEntry>();
        while (await reader.ReadAsync())
        {
            var entry = new PromotionEntry { PrId = reader.GetString(0) };
            var column = 1;
            foreach (var field in PromotionEntry.TextFields) entry[field.Key] = reader.GetString(column++);
            entry.Status = reader.GetString(column++);
            entry.SeriesId = reader.GetString(column++);
            entry.TitleId = reader.GetString(column++);
            entry.SortOrder = reader.GetInt64(column++);
            entry.Impressions = reader.GetInt64(column++);
            entry.Clicks = reader.GetInt64(column);
            result.Add(entry);
        }
        return result;
    }

    private static List<KeyValuePair<string, object>> EntryParameters(PromotionEntry entry)
    {
        var parameters = new List<KeyValuePair<string, object>> { new("@pr_id", entry.PrId) };
        foreach (var field in PromotionEntry.TextFields) parameters.Add(new("@" + field.Key, entry[field.Key]));
        parameters.Add(new("@pr_status", entry.Status));
        parameters.Add(new("@series_id", entry.SeriesId));
        parameters.Add(new("@title_id", entry.TitleId));
        parameters.Add(new("@sort_order", entry.SortOrder));
        return parameters;
    }

    protected static void AddParameter(DbCommand command, string name, object value)
    {
        var parameter = command.CreateParameter();
        parameter.ParameterName = name;
        parameter.Value = value;
        command.Parameters.Add(parameter);
    }

    protected static void AddParameters(DbCommand command, IReadOnlyList<KeyValuePair<string, object>> parameters)
    {
        foreach (var (name, value) in parameters) AddParameter(command, name, value);
    }

    /// <summary>Applies the migrations after <paramref name="currentVersion"/> inside the caller's locked transaction.</summary>
    protected static async Task ApplyMigrationsAsync(DbConnection connection, DbTransaction transaction, CancellationToken cancellationToken)
    {
        await using (var create = connection.CreateCommand())
        {
            create.Transaction = transaction;
            create.CommandText = "CREATE TABLE IF NOT EXISTS keyhole_schema (version INTEGER NOT NULL)";
            await create.ExecuteNonQueryAsync(cancellationToken);
        }
        long version;
        await using (var read = connection.CreateCommand())
        {
            read.Transaction = transaction;
            read.CommandText = "SELECT MAX(version) FROM keyhole_schema";
            var value = await read.ExecuteScalarAsync(cancellationToken);
            version = value is null or DBNull ? 0 : Convert.ToInt64(value);
        }
        if (version > Migrations.Length)
            throw new InvalidOperationException($"The database has schema version {version}, newer than this server's {Migrations.Length}.");
        for (var step = (int)version; step < Migrations.Length; step++)
        {
            foreach (var statement in Migrations[step])
            {
                await using var command = connection.CreateCommand();
                command.Transaction = transaction;
                command.CommandText = statement;
                await command.ExecuteNonQueryAsync(cancellationToken);
            }
            await using var record = connection.CreateCommand();
            record.Transaction = transaction;
            record.CommandText = "INSERT INTO keyhole_schema (version) VALUES (@v)";
            AddParameter(record, "@v", (long)(step + 1));
            await record.ExecuteNonQueryAsync(cancellationToken);
        }
    }

    public abstract ValueTask DisposeAsync();
}
