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

    // A string's value; for a number the text it was read from, of which it is the slice
    // [_start, _start + _length). A parsed document keeps no string per number, only the source's.
    private readonly string? _text;
    private readonly int _start, _length;
    private List<JsonNode>? _items;
    private List<JsonMember>? _members;

    /// <summary>The string's value, or a number's literal text exactly as written.</summary>
    public string? Text => Kind == JsonKind.Number && (_start != 0 || _length != _text!.Length) ? _text!.Substring(_start, _length) : _text;

    /// <summary>A number's literal or a string's value without making a string of it.</summary>
    public ReadOnlySpan<char> Literal => Kind == JsonKind.Number ? _text.AsSpan(_start, _length) : _text.AsSpan();

    public bool Bool { get; }
    public List<JsonNode> Items => _items ??= new();
    public List<JsonMember> Members => _members ??= new();

    private JsonNode(JsonKind kind, string? text = null, bool b = false)
    {
        Kind = kind; _text = text; _length = text?.Length ?? 0; Bool = b;
    }

    private JsonNode(string source, int start, int length, int line, int column)
    {
        Kind = JsonKind.Number; _text = source; _start = start; _length = length; Line = line; Column = column;
    }

    /// <summary>The parser's number: a slice of the document's text.</summary>
    internal static JsonNode NumberIn(string source, int start, int length, int line, int column) => new(source, start, length, line, column);

    /// <summary>The parser's list or object, with its children in lists of their exact size.</summary>
    internal static JsonNode Container(JsonKind kind, List<JsonNode>? items, List<JsonMember>? members, int line, int column) =>
        new(kind) { _items = items, _members = members, Line = line, Column = column };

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
            if (_members == null) return null;
            foreach (var m in _members) if (m.Key == key) return m.Value;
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
            case JsonKind.Number: sb.Append(Literal); break;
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
public readonly record struct JsonMember(string Key, JsonNode Value, int Line, int Column);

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
/// <remarks>
/// Scene files are parsed while the game runs, so the parser makes little that outlives it: a
/// number keeps a slice of the text rather than a string of its own, a key or short string that
/// repeats is one string, lists and objects get lists of their exact size, and the location named
/// in an error is put into words only when there is an error.
/// </remarks>
public static class JsonParser
{
    private const int MaxDepth = 200;

    public static JsonNode Parse(string text) => new Reader(text).Document();

    /// <summary>Appends a key to a location the way authors read it: $.a.b, or $["odd key"].</summary>
    public static string JsonPathOf(string parent, string key)
    {
        bool plain = key.Length > 0 && (char.IsLetter(key[0]) || key[0] == '_') && key.All(ch => char.IsLetterOrDigit(ch) || ch == '_');
        return plain ? $"{parent}.{key}" : $"{parent}[\"{key.Replace("\"", "\\\"")}\"]";
    }

    private sealed class Reader
    {
        // Strings up to this length are kept once per document however often they appear.
        private const int SharedLength = 48;

        private readonly string _s;
        private int _i, _line = 1, _lineStart;
        // Where the parser is, as keys and list positions from the top; words only for an error.
        private readonly List<(string? Key, int Index)> _where = new();
        // Children of the lists and objects being read, innermost last.
        private readonly List<JsonNode> _items = new();
        private readonly List<JsonMember> _members = new();
        private readonly Dictionary<string, string> _shared = new(StringComparer.Ordinal);
        private readonly Dictionary<string, string>.AlternateLookup<ReadOnlySpan<char>> _sharedBySpan;
        private System.Text.StringBuilder? _escaped;

        public Reader(string s)
        {
            _s = s;
            // A byte-order mark is skipped and takes no column.
            if (s.Length > 0 && s[0] == '\uFEFF') _i = _lineStart = 1;
            _sharedBySpan = _shared.GetAlternateLookup<ReadOnlySpan<char>>();
        }

        private bool AtEnd => _i >= _s.Length;
        private char Peek => _s[_i];
        private int Column => _i - _lineStart + 1;

        public JsonNode Document()
        {
            SkipSpace();
            if (AtEnd) throw Error("the file is empty");
            var root = Value(0);
            SkipSpace();
            if (!AtEnd) throw Error($"unexpected '{Peek}' after the end of the document");
            return root;
        }

        private JsonNode Value(int depth)
        {
            if (depth > MaxDepth) throw Error($"nesting deeper than {MaxDepth} levels");
            SkipSpace();
            if (AtEnd) throw Error("unexpected end of the file");
            int line = _line, col = Column;
            char c = Peek;
            switch (c)
            {
                case '{': return Object(depth, line, col);
                case '[': return List(depth, line, col);
                case '"': return WithPos(JsonNode.String(String()), line, col);
                case 't': Word("true"); return WithPos(JsonNode.Boolean(true), line, col);
                case 'f': Word("false"); return WithPos(JsonNode.Boolean(false), line, col);
                case 'n': Word("null"); return WithPos(JsonNode.Null(), line, col);
                case '/': throw Error("comments are not allowed in strict JSON (use a \"//\" key instead)");
                case '\'': throw Error("strings take double quotes");
                default:
                    if (c == '-' || char.IsAsciiDigit(c))
                    {
                        int start = _i;
                        Number();
                        return JsonNode.NumberIn(_s, start, _i - start, line, col);
                    }
                    throw Error($"unexpected '{c}'");
            }
        }

        private JsonNode Object(int depth, int line, int col)
        {
            _i++;
            SkipSpace();
            if (TryTake('}')) return JsonNode.Container(JsonKind.Object, null, null, line, col);
            int first = _members.Count;
            while (true)
            {
                SkipSpace();
                if (AtEnd) throw Error("unexpected end of the file inside an object");
                if (Peek == '}') throw Error("a comma before '}' (trailing commas are not allowed)");
                if (Peek == '/') throw Error("comments are not allowed in strict JSON (use a \"//\" key instead)");
                if (Peek != '"') throw Error($"expected a key in double quotes, found '{Peek}'");
                int kl = _line, kc = Column;
                var key = String();
                _where.Add((key, 0));
                for (int m = first; m < _members.Count; m++)
                    if (_members[m].Key == key) throw new JsonSyntaxException($"the key \"{key}\" appears twice", Where(), kl, kc);
                SkipSpace();
                if (!TryTake(':')) throw Error($"expected ':' after the key \"{key}\"");
                var value = Value(depth + 1);
                _where.RemoveAt(_where.Count - 1);
                _members.Add(new JsonMember(key, value, kl, kc));
                SkipSpace();
                if (TryTake(',')) continue;
                if (TryTake('}'))
                {
                    var members = _members.GetRange(first, _members.Count - first);
                    _members.RemoveRange(first, _members.Count - first);
                    return JsonNode.Container(JsonKind.Object, null, members, line, col);
                }
                throw AtEnd ? Error("unexpected end of the file inside an object") : Error($"expected ',' or '}}', found '{Peek}'");
            }
        }

        private JsonNode List(int depth, int line, int col)
        {
            _i++;
            SkipSpace();
            if (TryTake(']')) return JsonNode.Container(JsonKind.Array, null, null, line, col);
            int first = _items.Count;
            while (true)
            {
                SkipSpace();
                if (!AtEnd && Peek == ']') throw Error("a comma before ']' (trailing commas are not allowed)");
                _where.Add((null, _items.Count - first));
                var item = Value(depth + 1);
                _where.RemoveAt(_where.Count - 1);
                _items.Add(item);
                SkipSpace();
                if (TryTake(',')) continue;
                if (TryTake(']'))
                {
                    var items = _items.GetRange(first, _items.Count - first);
                    _items.RemoveRange(first, _items.Count - first);
                    return JsonNode.Container(JsonKind.Array, items, null, line, col);
                }
                throw AtEnd ? Error("unexpected end of the file inside a list") : Error($"expected ',' or ']', found '{Peek}'");
            }
        }

        private static JsonNode WithPos(JsonNode n, int line, int col)
        {
            n.Line = line;
            n.Column = col;
            return n;
        }

        // Strings hold no line break, so reading one never moves to another line.
        private string String()
        {
            int start = ++_i; // past the opening quote
            int j = start;
            while (j < _s.Length && _s[j] is not ('"' or '\\') && _s[j] >= 0x20) j++;
            if (j < _s.Length && _s[j] == '"')
            {
                _i = j + 1;
                return Shared(_s.AsSpan(start, j - start));
            }
            _i = j;
            var sb = _escaped ??= new System.Text.StringBuilder();
            sb.Clear().Append(_s, start, j - start);
            while (true)
            {
                if (AtEnd) throw Error("a string is not closed");
                char c = Peek;
                if (c == '"') { _i++; return sb.ToString(); }
                if (c < 0x20) throw Error(c == '\n' ? "a string runs past the end of the line" : "a control character inside a string");
                if (c != '\\') { sb.Append(c); _i++; continue; }
                _i++;
                if (AtEnd) throw Error("a string is not closed");
                char e = Peek;
                _i++;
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
                        for (int k = 0; k < 4; k++)
                        {
                            if (AtEnd || !char.IsAsciiHexDigit(Peek)) throw Error("\\u needs four hex digits");
                            code = code * 16 + HexValue(Peek);
                            _i++;
                        }
                        sb.Append((char)code);
                        break;
                    default: throw Error($"unknown escape '\\{e}'");
                }
            }
        }

        private static int HexValue(char c) => c <= '9' ? c - '0' : (c | 0x20) - 'a' + 10;

        private string Shared(ReadOnlySpan<char> text)
        {
            if (text.Length > SharedLength) return new string(text);
            if (_sharedBySpan.TryGetValue(text, out var known)) return known;
            var s = new string(text);
            _shared.Add(s, s);
            return s;
        }

        private void Number()
        {
            TryTake('-');
            if (AtEnd || !char.IsAsciiDigit(Peek)) throw Error("a number needs digits");
            if (Peek == '0')
            {
                _i++;
                if (!AtEnd && char.IsAsciiDigit(Peek)) throw Error("numbers do not take leading zeros");
            }
            else Digits();
            if (!AtEnd && Peek == '.')
            {
                _i++;
                if (AtEnd || !char.IsAsciiDigit(Peek)) throw Error("a digit must follow the decimal point");
                Digits();
            }
            if (!AtEnd && (Peek == 'e' || Peek == 'E'))
            {
                _i++;
                if (!AtEnd && (Peek == '+' || Peek == '-')) _i++;
                if (AtEnd || !char.IsAsciiDigit(Peek)) throw Error("an exponent needs digits");
                Digits();
            }
        }

        private void Digits()
        {
            while (!AtEnd && char.IsAsciiDigit(Peek)) _i++;
        }

        private bool TryTake(char c)
        {
            if (AtEnd || _s[_i] != c) return false;
            _i++;
            return true;
        }

        private void SkipSpace()
        {
            while (_i < _s.Length)
            {
                char c = _s[_i];
                if (c == '\n') { _line++; _lineStart = _i + 1; }
                else if (c is not (' ' or '\t' or '\r')) return;
                _i++;
            }
        }

        private void Word(string word)
        {
            int l = _line, c = Column;
            foreach (var ch in word)
            {
                if (AtEnd || _s[_i] != ch) throw new JsonSyntaxException($"unexpected text (expected {word})", Where(), l, c);
                _i++;
            }
            if (!AtEnd && char.IsLetterOrDigit(_s[_i])) throw new JsonSyntaxException($"unexpected text (expected {word})", Where(), l, c);
        }

        private string Where()
        {
            var path = "$";
            foreach (var (key, index) in _where)
                path = key != null ? JsonPathOf(path, key) : $"{path}[{index}]";
            return path;
        }

        private JsonSyntaxException Error(string problem) => new(problem, Where(), _line, Column);
    }
}
