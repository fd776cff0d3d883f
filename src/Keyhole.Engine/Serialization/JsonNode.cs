using System.Globalization;
using System.Text;

namespace Keyhole.Engine.Serialization;

public enum JsonKind { Object, Array, String, Number, Bool, Null }

/// <summary>
/// A parsed JSON value that remembers where it was written (1-based line and column), so the scene
/// loader can point authors at the exact spot of a problem. Object members keep their written order.
/// </summary>
public sealed class JsonNode
{
    public JsonKind Kind { get; }
    public int Line { get; internal set; }
    public int Column { get; internal set; }
    /// <summary>The string's value, or a number's literal text exactly as written.</summary>
    public string? Text { get; }
    public bool Bool { get; }
    public List<JsonNode> Items { get; } = new();
    public List<JsonMember> Members { get; } = new();

    private JsonNode(JsonKind kind, string? text = null, bool b = false) { Kind = kind; Text = text; Bool = b; }

    public static JsonNode Object() => new(JsonKind.Object);
    public static JsonNode Array() => new(JsonKind.Array);
    public static JsonNode String(string s) => new(JsonKind.String, s);
    public static JsonNode Number(string literal) => new(JsonKind.Number, literal);
    public static JsonNode Number(double d) => new(JsonKind.Number, FormatNumber(d));
    public static JsonNode Boolean(bool b) => new(JsonKind.Bool, b: b);
    public static JsonNode Null() => new(JsonKind.Null);

    public JsonNode? this[string key]
    {
        get
        {
            foreach (var m in Members) if (m.Key == key) return m.Value;
            return null;
        }
    }

    public JsonNode Add(string key, JsonNode value) { Members.Add(new JsonMember(key, value, 0, 0)); return this; }
    public JsonNode Add(JsonNode item) { Items.Add(item); return this; }

    /// <summary>A human word for the kind, used in "expected X, got Y" messages.</summary>
    public string Describe() => Kind switch
    {
        JsonKind.Object => "an object",
        JsonKind.Array => "a list",
        JsonKind.String => $"the string \"{Shorten(Text!)}\"",
        JsonKind.Number => $"the number {Text}",
        JsonKind.Bool => Bool ? "true" : "false",
        _ => "null",
    };

    private static string Shorten(string s) => s.Length <= 40 ? s : s[..37] + "...";

    /// <summary>Shortest text that reads back as the same double, never in a culture's format.</summary>
    public static string FormatNumber(double d)
    {
        if (double.IsNaN(d) || double.IsInfinity(d)) throw new ArgumentException("JSON has no NaN or infinity");
        if (d == Math.Floor(d) && Math.Abs(d) < 1e15) return ((long)d).ToString(CultureInfo.InvariantCulture);
        return d.ToString("R", CultureInfo.InvariantCulture);
    }

    public static string FormatNumber(float f)
    {
        if (float.IsNaN(f) || float.IsInfinity(f)) throw new ArgumentException("JSON has no NaN or infinity");
        if (f == MathF.Floor(f) && MathF.Abs(f) < 1e7f) return ((long)f).ToString(CultureInfo.InvariantCulture);
        return f.ToString("R", CultureInfo.InvariantCulture);
    }

    /// <summary>Widest object that is still written on one line.</summary>
    public const int FlatObjectWidth = 110;

    /// <summary>
    /// Indented JSON text, two spaces per level, for files people read and diff: a list of plain
    /// values stays on one line, and so does a small object of plain values and such lists (a
    /// transform, a condition). Numbers are written as their literal text.
    /// </summary>
    public string ToJson()
    {
        var sb = new StringBuilder();
        Write(sb, 0);
        sb.Append('\n');
        return sb.ToString();
    }

    /// <summary>The same on one line without spaces, for data no one edits (a bundle's index).</summary>
    public string ToCompactJson()
    {
        var sb = new StringBuilder();
        WriteInline(sb, compact: true);
        return sb.ToString();
    }

    private bool IsPlain => Kind is JsonKind.String or JsonKind.Number or JsonKind.Bool;
    private bool IsPlainList => Kind == JsonKind.Array && Items.All(i => i.IsPlain);

    private void Write(StringBuilder sb, int depth)
    {
        switch (Kind)
        {
            case JsonKind.Array when Items.Count == 0 || IsPlainList:
                WriteInline(sb);
                break;
            case JsonKind.Array:
                sb.Append("[\n");
                for (int i = 0; i < Items.Count; i++)
                {
                    sb.Append(' ', (depth + 1) * 2);
                    Items[i].Write(sb, depth + 1);
                    sb.Append(i + 1 < Items.Count ? ",\n" : "\n");
                }
                sb.Append(' ', depth * 2).Append(']');
                break;
            case JsonKind.Object when Members.Count == 0:
                sb.Append("{}");
                break;
            case JsonKind.Object:
                if (Members.All(m => m.Value.IsPlain || m.Value.IsPlainList))
                {
                    var line = new StringBuilder();
                    WriteInline(line);
                    if (line.Length <= FlatObjectWidth) { sb.Append(line); break; }
                }
                sb.Append("{\n");
                for (int i = 0; i < Members.Count; i++)
                {
                    sb.Append(' ', (depth + 1) * 2);
                    WriteString(sb, Members[i].Key);
                    sb.Append(": ");
                    Members[i].Value.Write(sb, depth + 1);
                    sb.Append(i + 1 < Members.Count ? ",\n" : "\n");
                }
                sb.Append(' ', depth * 2).Append('}');
                break;
            default:
                WriteInline(sb);
                break;
        }
    }

    private void WriteInline(StringBuilder sb, bool compact = false)
    {
        var comma = compact ? "," : ", ";
        var colon = compact ? ":" : ": ";
        switch (Kind)
        {
            case JsonKind.Null: sb.Append("null"); break;
            case JsonKind.Bool: sb.Append(Bool ? "true" : "false"); break;
            case JsonKind.Number: sb.Append(Text); break;
            case JsonKind.String: WriteString(sb, Text!); break;
            case JsonKind.Array:
                sb.Append('[');
                for (int i = 0; i < Items.Count; i++)
                {
                    if (i > 0) sb.Append(comma);
                    Items[i].WriteInline(sb, compact);
                }
                sb.Append(']');
                break;
            case JsonKind.Object:
                if (Members.Count == 0) { sb.Append("{}"); break; }
                sb.Append(compact ? "{" : "{ ");
                for (int i = 0; i < Members.Count; i++)
                {
                    if (i > 0) sb.Append(comma);
                    WriteString(sb, Members[i].Key);
                    sb.Append(colon);
                    Members[i].Value.WriteInline(sb, compact);
                }
                sb.Append(compact ? "}" : " }");
                break;
        }
    }

    private static void WriteString(StringBuilder sb, string s)
    {
        sb.Append('"');
        foreach (var c in s)
        {
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                case '\b': sb.Append("\\b"); break;
                case '\f': sb.Append("\\f"); break;
                default:
                    if (c < 0x20) sb.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        sb.Append('"');
    }
}

/// <summary>One "key": value pair of an object, with the key's own position.</summary>
public sealed record JsonMember(string Key, JsonNode Value, int Line, int Column);

/// <summary>Raised for text that is not strict JSON; carries where the parser stopped.</summary>
public sealed class JsonSyntaxException : Exception
{
    public int Line { get; }
    public int Column { get; }
    public string JsonPath { get; }
    public string Problem { get; }

    public JsonSyntaxException(string problem, string jsonPath, int line, int column)
        : base($"{jsonPath} (line {line}, column {column}): {problem}")
    {
        Problem = problem; JsonPath = jsonPath; Line = line; Column = column;
    }
}

/// <summary>
/// A strict JSON parser (RFC 8259): no comments, no trailing commas, no single quotes, no NaN, no
/// duplicate keys. Hand-written so every value carries its line and column.
/// </summary>
public static class JsonParser
{
    private const int MaxDepth = 200;

    public static JsonNode Parse(string text)
    {
        var p = new Cursor(text);
        p.SkipSpace();
        if (p.AtEnd) throw p.Error("the file is empty", "$");
        var root = ParseValue(ref p, "$", 0);
        p.SkipSpace();
        if (!p.AtEnd) throw p.Error($"unexpected '{p.Peek}' after the end of the document", "$");
        return root;
    }

    private static JsonNode ParseValue(ref Cursor p, string path, int depth)
    {
        if (depth > MaxDepth) throw p.Error($"nesting deeper than {MaxDepth} levels", path);
        p.SkipSpace();
        if (p.AtEnd) throw p.Error("unexpected end of the file", path);
        int line = p.Line, col = p.Column;
        char c = p.Peek;
        switch (c)
        {
            case '{':
            {
                p.Next();
                var node = WithPos(JsonNode.Object(), line, col);
                p.SkipSpace();
                if (p.TryTake('}')) return node;
                var seen = new HashSet<string>(StringComparer.Ordinal);
                while (true)
                {
                    p.SkipSpace();
                    if (p.AtEnd) throw p.Error("unexpected end of the file inside an object", path);
                    if (p.Peek == '}') throw p.Error("a comma before '}' (trailing commas are not allowed)", path);
                    if (p.Peek == '/') throw p.Error("comments are not allowed in strict JSON (use a \"//\" key instead)", path);
                    if (p.Peek != '"') throw p.Error($"expected a key in double quotes, found '{p.Peek}'", path);
                    int kl = p.Line, kc = p.Column;
                    var key = ParseString(ref p, path);
                    var childPath = JsonPathOf(path, key);
                    if (!seen.Add(key)) throw new JsonSyntaxException($"the key \"{key}\" appears twice", childPath, kl, kc);
                    p.SkipSpace();
                    if (!p.TryTake(':')) throw p.Error($"expected ':' after the key \"{key}\"", childPath);
                    var value = ParseValue(ref p, childPath, depth + 1);
                    node.Members.Add(new JsonMember(key, value, kl, kc));
                    p.SkipSpace();
                    if (p.TryTake(',')) continue;
                    if (p.TryTake('}')) return node;
                    throw p.AtEnd ? p.Error("unexpected end of the file inside an object", path)
                        : p.Error($"expected ',' or '}}', found '{p.Peek}'", path);
                }
            }
            case '[':
            {
                p.Next();
                var node = WithPos(JsonNode.Array(), line, col);
                p.SkipSpace();
                if (p.TryTake(']')) return node;
                while (true)
                {
                    p.SkipSpace();
                    if (!p.AtEnd && p.Peek == ']') throw p.Error("a comma before ']' (trailing commas are not allowed)", path);
                    node.Items.Add(ParseValue(ref p, $"{path}[{node.Items.Count}]", depth + 1));
                    p.SkipSpace();
                    if (p.TryTake(',')) continue;
                    if (p.TryTake(']')) return node;
                    throw p.AtEnd ? p.Error("unexpected end of the file inside a list", path)
                        : p.Error($"expected ',' or ']', found '{p.Peek}'", path);
                }
            }
            case '"':
                return WithPos(JsonNode.String(ParseString(ref p, path)), line, col);
            case 't': p.Expect("true", path); return WithPos(JsonNode.Boolean(true), line, col);
            case 'f': p.Expect("false", path); return WithPos(JsonNode.Boolean(false), line, col);
            case 'n': p.Expect("null", path); return WithPos(JsonNode.Null(), line, col);
            case '/': throw p.Error("comments are not allowed in strict JSON (use a \"//\" key instead)", path);
            case '\'': throw p.Error("strings take double quotes", path);
            default:
                if (c == '-' || char.IsAsciiDigit(c)) return WithPos(JsonNode.Number(ParseNumber(ref p, path)), line, col);
                throw p.Error($"unexpected '{c}'", path);
        }
    }

    private static JsonNode WithPos(JsonNode n, int line, int col)
    {
        n.Line = line;
        n.Column = col;
        return n;
    }

    private static string ParseString(ref Cursor p, string path)
    {
        p.Next(); // opening quote
        var sb = new StringBuilder();
        while (true)
        {
            if (p.AtEnd) throw p.Error("a string is not closed", path);
            char c = p.Peek;
            if (c == '"') { p.Next(); return sb.ToString(); }
            if (c < 0x20) throw p.Error(c == '\n' ? "a string runs past the end of the line" : "a control character inside a string", path);
            if (c != '\\') { sb.Append(c); p.Next(); continue; }
            p.Next();
            if (p.AtEnd) throw p.Error("a string is not closed", path);
            char e = p.Peek;
            p.Next();
            switch (e)
            {
                case '"': sb.Append('"'); break;
                case '\\': sb.Append('\\'); break;
                case '/': sb.Append('/'); break;
                case 'b': sb.Append('\b'); break;
                case 'f': sb.Append('\f'); break;
                case 'n': sb.Append('\n'); break;
                case 'r': sb.Append('\r'); break;
                case 't': sb.Append('\t'); break;
                case 'u':
                    int code = 0;
                    for (int i = 0; i < 4; i++)
                    {
                        if (p.AtEnd || !char.IsAsciiHexDigit(p.Peek)) throw p.Error("\\u needs four hex digits", path);
                        code = code * 16 + Convert.ToInt32(p.Peek.ToString(), 16);
                        p.Next();
                    }
                    sb.Append((char)code);
                    break;
                default: throw p.Error($"unknown escape '\\{e}'", path);
            }
        }
    }

    private static string ParseNumber(ref Cursor p, string path)
    {
        int start = p.Index;
        p.TryTake('-');
        if (p.AtEnd || !char.IsAsciiDigit(p.Peek)) throw p.Error("a number needs digits", path);
        if (p.Peek == '0')
        {
            p.Next();
            if (!p.AtEnd && char.IsAsciiDigit(p.Peek)) throw p.Error("numbers do not take leading zeros", path);
        }
        else while (!p.AtEnd && char.IsAsciiDigit(p.Peek)) p.Next();
        if (!p.AtEnd && p.Peek == '.')
        {
            p.Next();
            if (p.AtEnd || !char.IsAsciiDigit(p.Peek)) throw p.Error("a digit must follow the decimal point", path);
            while (!p.AtEnd && char.IsAsciiDigit(p.Peek)) p.Next();
        }
        if (!p.AtEnd && (p.Peek == 'e' || p.Peek == 'E'))
        {
            p.Next();
            if (!p.AtEnd && (p.Peek == '+' || p.Peek == '-')) p.Next();
            if (p.AtEnd || !char.IsAsciiDigit(p.Peek)) throw p.Error("an exponent needs digits", path);
            while (!p.AtEnd && char.IsAsciiDigit(p.Peek)) p.Next();
        }
        return p.Slice(start);
    }

    /// <summary>Appends a key to a location the way authors read it: $.a.b, or $["odd key"].</summary>
    public static string JsonPathOf(string parent, string key)
    {
        bool plain = key.Length > 0 && (char.IsLetter(key[0]) || key[0] == '_') && key.All(ch => char.IsLetterOrDigit(ch) || ch == '_');
        return plain ? $"{parent}.{key}" : $"{parent}[\"{key.Replace("\"", "\\\"")}\"]";
    }

    private ref struct Cursor
    {
        private readonly string _s;
        public int Index;
        public int Line;
        public int Column;

        public Cursor(string s) { _s = s; Index = 0; Line = 1; Column = 1; if (s.Length > 0 && s[0] == '\uFEFF') Index = 1; }

        public readonly bool AtEnd => Index >= _s.Length;
        public readonly char Peek => _s[Index];
        public readonly string Slice(int start) => _s[start..Index];

        public void Next()
        {
            if (_s[Index] == '\n') { Line++; Column = 1; }
            else Column++;
            Index++;
        }

        public bool TryTake(char c)
        {
            if (AtEnd || _s[Index] != c) return false;
            Next();
            return true;
        }

        public void SkipSpace()
        {
            while (!AtEnd && _s[Index] is ' ' or '\t' or '\n' or '\r') Next();
        }

        public void Expect(string word, string path)
        {
            int l = Line, c = Column;
            foreach (var ch in word)
            {
                if (AtEnd || _s[Index] != ch) throw new JsonSyntaxException($"unexpected text (expected {word})", path, l, c);
                Next();
            }
            if (!AtEnd && char.IsLetterOrDigit(_s[Index])) throw new JsonSyntaxException($"unexpected text (expected {word})", path, l, c);
        }

        public readonly JsonSyntaxException Error(string problem, string path) => new(problem, path, Line, Column);
    }
}
