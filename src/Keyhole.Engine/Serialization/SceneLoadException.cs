namespace Keyhole.Engine.Serialization;

/// <summary>
/// A scene or template file could not be loaded. One exception for the whole load: the message names
/// the file, the JSON location (e.g. $.objects[2].components[1].fields.roomList[3].roomId), the line
/// and column where known, and the problem.
/// </summary>
public sealed class SceneLoadException : Exception
{
    public string File { get; }
    public string JsonPath { get; }
    /// <summary>1-based; 0 when the problem has no place in the text (an unreadable file).</summary>
    public int Line { get; }
    public int Column { get; }
    public string Problem { get; }

    public SceneLoadException(string file, string jsonPath, int line, int column, string problem, Exception? inner = null)
        : base(Format(file, jsonPath, line, column, problem), inner)
    {
        File = file; JsonPath = jsonPath; Line = line; Column = column; Problem = problem;
    }

    private static string Format(string file, string path, int line, int column, string problem) =>
        line > 0 ? $"{file}: {path} (line {line}, column {column}): {problem}" : $"{file}: {path}: {problem}";
}
