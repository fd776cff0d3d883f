namespace Keyhole.Engine.Typesetting;

/// <summary>
/// Laid-out texts kept by font, text, width, wrapping and spacing, so a text shown frame after
/// frame is wrapped once. Two generations: entries not asked for since the last turnover are
/// dropped when the newer one fills up, so texts no longer shown do not pile up.
/// </summary>
public sealed class TextLayoutCache(int capacity = 256)
{
    private readonly record struct Key(ITextFont Font, string Text, float Width, bool Wrap, float LineSpacing, string? Whole);

    private Dictionary<Key, TextBlock> _current = new(), _previous = new();

    /// <summary>How many layouts were computed (not served from the cache).</summary>
    public int Misses { get; private set; }

    public TextBlock Lay(string text, float maxWidth, ITextFont font, bool wrap, float lineSpacing, string? whole = null)
    {
        // Without wrapping the width does not change the lines.
        var key = new Key(font, text, wrap ? maxWidth : 0, wrap, lineSpacing, wrap ? whole : null);
        if (_current.TryGetValue(key, out var block)) return block;
        if (_previous.Remove(key, out block))
        {
            Keep(key, block);
            return block;
        }
        Misses++;
        block = TextLayout.Lay(text, maxWidth, font, wrap, lineSpacing, whole);
        Keep(key, block);
        return block;
    }

    private void Keep(Key key, TextBlock block)
    {
        if (_current.Count >= capacity)
        {
            (_previous, _current) = (_current, _previous);
            _current.Clear();
        }
        _current[key] = block;
    }
}
