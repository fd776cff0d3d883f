/*
 * Runs one maker command against the server's own database and returns an exit code: 0 when done,
 * 1 when refused. RunAsync answers help first, then reads the settings, opens and migrates the
 * store, and picks the command by matching the whole argument array; AddAsync builds and checks
 * the new entry for "pr add". Results go to output, as tab-separated lines for the listings, and
 * complaints go to error. A failure to open or migrate the store is not caught here and reaches
 * the caller.
 */
using System.Globalization;
using Keyhole.Server.Data;
using Keyhole.Shared;

namespace Keyhole.Server;

/// <summary>The command-line form of the admin page, for scripts: list and add promotion entries, set their status, print counters.</summary>
public static class MakerCommands
{
    private const string Usage = """
        usage:
          Keyhole.Server                               start the server
          Keyhole.Server stats                         plays and clears per title
          Keyhole.Server pr list                       promotion entries with their counters
          Keyhole.Server pr add <pr_id> [--field value]...
                                                       add an entry; fields: pr_status (R or S, default S), series_id,
                                                       title_id, sort_order and every pr_* text field, e.g. --pr_title_en "Title"
          Keyhole.Server pr status <pr_id> <R|S>       release (R) or stop (S) an entry
          Keyhole.Server title list                    the titles whose plays and clears are counted
          Keyhole.Server title add <android_id> <ios_id>
                                                       count the plays and clears of one more title (the running
                                                       server accepts it at once; either id may be "")
        The database is the server's own (settings file, environment, ConnectionStrings__Postgres).
        """;

    // Every "--field value" of "pr add" is free-form: the entry's fields decide what is known.
    private static readonly Dictionary<string, string?> NoFixedOptions = new(StringComparer.Ordinal);

    public static bool IsCommand(string word) => word is "pr" or "stats" or "title" or "help" or "--help" or "-h";

    /// <summary>
    /// Needs at least one argument, as args[0] is read first. A configuration passed in is used as
    /// it is; null loads the settings files and environment variables.
    /// </summary>
    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter error, IConfiguration? configuration = null)
    {
        if (args[0] is "help" or "--help" or "-h") { output.WriteLine(Usage); return 0; }
        configuration ??= LoadConfiguration();
        var settings = KeyholeServer.ReadSettings(configuration);
        await using var store = KeyholeServer.CreateStore(configuration, settings);
        await KeyholeServer.MigrateAsync(store, configuration, settings);
        // The patterns match the array's length too: "stats now" or "pr status x" fits no case and
        // ends in the usage text with exit code 1.
        switch (args)
        {
            case ["stats"]:
                output.WriteLine("android_id\tios_id\tplays\tclear1\tclear2\tclear3\tclear4");
                foreach (var t in await store.GetTitleCountsAsync())
                    output.WriteLine(string.Join('\t', t.AndroidId, t.IosId, t.Plays, t.Clears1, t.Clears2, t.Clears3, t.Clears4));
                return 0;
            case ["pr", "list"]:
                output.WriteLine("pr_id\tstatus\timpressions\tclicks\tclick_rate\ttitle");
                foreach (var e in await store.GetPromotionsAsync())
                {
                    // A null ClickRate prints as "-". The invariant culture keeps the decimal
                    // point whatever the machine's locale: 0.0456 prints as 0.046.
                    var rate = e.ClickRate is { } r ? r.ToString("0.000", CultureInfo.InvariantCulture) : "-";
                    output.WriteLine(string.Join('\t', e.PrId, e.Status, e.Impressions, e.Clicks, rate, e["pr_title_en"].Length > 0 ? e["pr_title_en"] : e["pr_title_jp"]));
                }
                return 0;
            case ["pr", "add", var prId, .. var options]:
                return await AddAsync(store, prId, options, output, error);
            case ["pr", "status", var prId, var status]:
                if (!PromotionEntry.IsValidStatus(status)) { error.WriteLine("status must be R or S"); return 1; }
                if (!await store.SetPromotionStatusAsync(prId, status)) { error.WriteLine($"no promotion entry {prId}"); return 1; }
                output.WriteLine($"{prId} is now {status}");
                return 0;
            case ["title", "list"]:
                output.WriteLine("android_id\tios_id\tsource");
                // The two sources are printed one after the other without merging, so a title
                // found in both gets two lines.
                foreach (var t in settings.Titles) output.WriteLine(string.Join('\t', t.AndroidId, t.IosId, "settings"));
                foreach (var (androidId, iosId) in await store.GetKnownTitlesAsync()) output.WriteLine(string.Join('\t', androidId, iosId, "added"));
                return 0;
            case ["title", "add", var androidId, var iosId]:
                // The game's requests pass the same id check, so an id refused here could not be
                // counted anyway. It accepts an empty string, hence the length sum: "" with "abc"
                // passes (0 + 3), two empty ids do not.
                if (!Game.GameRequestGate.IsValidTitleId(androidId) || !Game.GameRequestGate.IsValidTitleId(iosId) || androidId.Length + iosId.Length == 0)
                {
                    error.WriteLine("the ids may hold only letters, digits, '_', '.' and '-' (up to 128), and not both be empty");
                    return 1;
                }
                // A title known already still exits with 0, so a script can repeat the command; a
                // duplicate pr_id in "pr add" exits with 1.
                output.WriteLine(await store.AddKnownTitleAsync(androidId, iosId) ? $"added {androidId} {iosId}" : $"{androidId} {iosId} is known already");
                return 0;
            default:
                error.WriteLine(Usage);
                return 1;
        }
    }

    private static async Task<int> AddAsync(CounterStore store, string prId, string[] options, TextWriter output, TextWriter error)
    {
        CommandOptions fields;
        try { fields = CommandOptions.Parse(options, NoFixedOptions, anyOptionTakes: "a value"); }
        catch (CommandLineException e)
        {
            error.WriteLine(e.Message);
            return 1;
        }
        // The entry starts as stopped, so it is released only when --pr_status asks for it.
        var entry = new PromotionEntry { PrId = prId, Status = PromotionEntry.StatusStop };
        foreach (var option in fields.Given)
        {
            var (key, value) = (option[2..], fields.Value(option)!);
            switch (key)
            {
                case "pr_status": entry.Status = value; break;
                case "series_id": entry.SeriesId = value; break;
                case "title_id": entry.TitleId = value; break;
                // The sign is the only extra allowed: "-5" is read, " 5" and "1,000" are not. A
                // value that does not parse fails the guard and moves on to the cases below, so
                // the default message covers malformed values as well as unknown names.
                case "sort_order" when long.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var order): entry.SortOrder = order; break;
                // Only keys the entry already holds are set; a mistyped field name ends the
                // command before anything is stored.
                case var field when entry.Texts.ContainsKey(field): entry[field] = value; break;
                default: error.WriteLine($"unknown or malformed field --{key}"); return 1;
            }
        }
        // Checks the finished entry, since the loop copies text values unchecked, and prints all
        // reported problems in one run.
        var problems = entry.Validate();
        if (problems.Count > 0) { foreach (var p in problems) error.WriteLine(p); return 1; }
        if (!await store.AddPromotionAsync(entry)) { error.WriteLine($"an entry with pr_id {prId} exists already"); return 1; }
        output.WriteLine($"added {prId} ({entry.Status})");
        return 0;
    }

    private static IConfiguration LoadConfiguration()
    {
        var environment = Environment.GetEnvironmentVariable("ASPNETCORE_ENVIRONMENT")
            ?? Environment.GetEnvironmentVariable("DOTNET_ENVIRONMENT") ?? "Production";
        // Later sources override earlier ones: environment variables beat the environment's own
        // file, which beats appsettings.json. Either file may be absent. The base folder is that
        // of the binaries, as for the server, so the command works from any folder.
        return new ConfigurationBuilder()
            .SetBasePath(AppContext.BaseDirectory)
            .AddJsonFile("appsettings.json", optional: true)
            .AddJsonFile($"appsettings.{environment}.json", optional: true)
            .AddEnvironmentVariables()
            .Build();
    }
}
