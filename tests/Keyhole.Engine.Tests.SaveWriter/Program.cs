using Keyhole.Engine.Storage;

// Usage: <folder>. Rewrites every key of every file with the next generation, one
// read-modify-write at a time, forever; prints "ready" after its first completed save.
var folder = args[0];
var store = new SaveStore(folder);
var preferences = new Preferences(Path.Combine(folder, CrashRecord.PreferencesFile));

// A killed predecessor may have left its last generation half-way through the files; it is
// written again from the start, so inside each file the keys stay at most one generation apart.
var generation = 0;
foreach (var file in CrashRecord.Files)
    if (store.KeyExists(CrashRecord.Keys[0], file))
        generation = Math.Max(generation, store.Load<CrashRecord>(CrashRecord.Keys[0], file).generation);
generation = Math.Max(0, generation - 1);

var announced = false;
while (true)
{
    generation++;
    foreach (var file in CrashRecord.Files)
    {
        foreach (var key in CrashRecord.Keys)
        {
            store.Save(key, CrashRecord.Make(key, generation), file);
            if (!announced)
            {
                Console.WriteLine("ready");
                Console.Out.Flush();
                announced = true;
            }
        }
    }
    preferences.SetString("generation", generation.ToString());
    preferences.SetString("payload", CrashRecord.Payload("prefs", generation));
}

public sealed class CrashRecord
{
    public static readonly string[] Files = ["f_one.es3", "f_two.es3", "f_three.es3"];
    public static readonly string[] Keys = ["alpha", "beta", "gamma", "delta"];
    public const string PreferencesFile = "preferences.json";

    public string key = "";
    public int generation;
    public List<string> payload = [];

    public static CrashRecord Make(string key, int generation) =>
        new() { key = key, generation = generation, payload = [.. Enumerable.Repeat(Payload(key, generation), 40)] };

    // About 4 KB per line, 160 KB per record: big enough that a write spans many disk blocks.
    public static string Payload(string key, int generation) =>
        string.Concat(Enumerable.Repeat($"{key}:{generation};", 4096 / (key.Length + 8)));
}
