using System.Diagnostics;
using System.Text.Json;
using Keyhole.Engine.Storage;

namespace Keyhole.Engine.Tests.Storage;

/// <summary>
/// A child process rewrites big records in several files until it is killed at a random moment;
/// every file must then hold a complete version, never a torn one.
/// </summary>
public sealed class AtomicWriteKillTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Killing_a_writer_at_random_moments_leaves_every_file_complete()
    {
        var random = new Random(20240611);
        var lastGeneration = 0;
        for (var round = 0; round < 8; round++)
        {
            using var writer = StartWriter();
            Assert.True(writer.StandardOutput.ReadLine() == "ready", "the writer did not start writing");
            Thread.Sleep(random.Next(20, 400));
            writer.Kill();
            writer.WaitForExit();

            var generation = CheckEveryFile();
            Assert.True(generation >= lastGeneration, "a kill took a file back to an older generation");
            lastGeneration = generation;
        }
        Assert.True(lastGeneration > 1, "the writer never completed a whole generation");

        // Killed writers leave their temporary files behind; the next save clears them away.
        new SaveStore(_folder.Path).Save("after", "x", "f_after.es3");
        Assert.Empty(Directory.GetFiles(_folder.Path, "*.tmp"));
    }

    private Process StartWriter()
    {
        var writerDll = Path.Combine(AppContext.BaseDirectory, "Keyhole.Engine.Tests.SaveWriter.dll");
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(writerDll);
        start.ArgumentList.Add(_folder.Path);
        return Process.Start(start)!;
    }

    // Within a file the writer saves the keys in order with one generation, so a complete file
    // holds generation g for a leading run of keys and g - 1 for the rest. The previous version of
    // each file, kept by the same replace, must be just as complete.
    private int CheckEveryFile()
    {
        var store = new SaveStore(_folder.Path);
        var newest = 0;
        foreach (var file in CrashRecord.Files)
        {
            if (!store.FileExists(file))
                continue;
            var generations = Generations(store, file);
            newest = Math.Max(newest, generations.Max());
            if (store.FileExists(file + SaveStore.PreviousSuffix))
                Assert.True(Generations(store, file + SaveStore.PreviousSuffix).Max() <= generations.Max(), $"{file}: the previous version is newer");
        }

        var preferencesPath = Path.Combine(_folder.Path, CrashRecord.PreferencesFile);
        if (File.Exists(preferencesPath))
        {
            // The writer sets "generation" and then "payload", one write each, so a kill between
            // the two leaves the payload one generation behind.
            var entries = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(preferencesPath))!;
            if (entries.TryGetValue("payload", out var payload))
            {
                var generation = int.Parse(entries["generation"]);
                Assert.True(payload == CrashRecord.Payload("prefs", generation) || payload == CrashRecord.Payload("prefs", generation - 1),
                    $"preferences: payload does not belong to generation {generation} or the one before");
            }
        }
        return newest;
    }

    private static List<int> Generations(SaveStore store, string file)
    {
        var generations = new List<int>();
        foreach (var key in CrashRecord.Keys)
        {
            if (!store.KeyExists(key, file))
                break;
            var record = store.Load<CrashRecord>(key, file);
            var expected = CrashRecord.Make(key, record.generation);
            Assert.Equal(key, record.key);
            Assert.Equal(expected.payload, record.payload);
            generations.Add(record.generation);
        }
        Assert.NotEmpty(generations);
        Assert.True(generations.Max() - generations.Min() <= 1, $"{file}: {string.Join(",", generations)}");
        Assert.Equal(generations.OrderDescending(), generations);
        return generations;
    }
}
