using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Json;

namespace Keyhole.Engine.Scripting;

/// <summary>
/// The play trace: one JSON object a line, each with "frame", "time" (scaled seconds since start)
/// and "event", then the event's own fields. Every line is flushed as it is written, so a run that is
/// killed leaves every earlier event on disk. Code anywhere reports events with
/// <see cref="Report(World, string, object?)"/>; without a trace attached to the world that does nothing.
/// </summary>
public sealed class GameTrace : IDisposable
{
    private static readonly ConditionalWeakTable<World, GameTrace> Attached = new();
    private static readonly JsonSerializerOptions FieldOptions = new() { PropertyNamingPolicy = null };

    private readonly World _world;
    private readonly Stream _stream;
    private readonly bool _ownsStream;
    private readonly object _gate = new();
    private bool _disposed;

    private GameTrace(World world, Stream stream, bool ownsStream)
    {
        _world = world;
        _stream = stream;
        _ownsStream = ownsStream;
        world.Scenes.SceneLoaded += OnSceneLoaded;
        world.Screen.CursorChanged += OnCursorChanged;
    }

    /// <summary>Starts tracing the world into a new file (replacing an earlier trace of the world).</summary>
    public static GameTrace Attach(World world, string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
        return Attach(world, stream, ownsStream: true);
    }

    public static GameTrace Attach(World world, Stream stream, bool ownsStream = false)
    {
        Detach(world);
        var trace = new GameTrace(world, stream, ownsStream);
        Attached.Add(world, trace);
        return trace;
    }

    public static GameTrace? Of(World world) => Attached.TryGetValue(world, out var t) ? t : null;

    public static void Detach(World world)
    {
        if (Attached.TryGetValue(world, out var t)) t.Dispose();
    }

    /// <summary>Reports an event of the world; the fields object's public properties become the line's fields.</summary>
    public static void Report(World world, string eventName, object? fields = null) => Of(world)?.Write(eventName, fields);

    /// <summary>Reports an event of the current world (components use this).</summary>
    public static void Report(string eventName, object? fields = null)
    {
        if (World.Current is { } w) Report(w, eventName, fields);
    }

    public void Write(string eventName, object? fields)
    {
        var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteNumber("frame", _world.Time.FrameCount);
            json.WriteNumber("time", Math.Round(_world.Time.TimeAsDouble, 4));
            json.WriteString("event", eventName);
            if (fields != null)
            {
                var element = JsonSerializer.SerializeToElement(fields, fields.GetType(), FieldOptions);
                if (element.ValueKind != JsonValueKind.Object)
                    throw new ArgumentException("trace fields must be an object", nameof(fields));
                foreach (var p in element.EnumerateObject())
                {
                    if (p.Name is "frame" or "time" or "event") continue;
                    p.WriteTo(json);
                }
            }
            json.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        lock (_gate)
        {
            if (_disposed) return;
            _stream.Write(buffer.GetBuffer(), 0, (int)buffer.Length);
            _stream.Flush();
        }
    }

    private void OnSceneLoaded(Scene scene) => Write("scene", new { name = scene.Name });
    private void OnCursorChanged(CursorShape shape) => Write("cursor", new { shape = shape == CursorShape.PointingHand ? "hand" : "arrow" });

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
        }
        _world.Scenes.SceneLoaded -= OnSceneLoaded;
        _world.Screen.CursorChanged -= OnCursorChanged;
        Attached.Remove(_world);
        if (_ownsStream) _stream.Dispose();
    }

    /// <summary>Reads a trace back (tests and tools).</summary>
    public static List<JsonElement> ReadAll(string path)
    {
        var list = new List<JsonElement>();
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(fs, Encoding.UTF8);
        while (reader.ReadLine() is { } line)
            if (line.Length > 0) list.Add(JsonDocument.Parse(line).RootElement.Clone());
        return list;
    }
}
