using System.Globalization;
using System.Text;

namespace Mivra.Engine;

/// <summary>
/// Turns markup into styled runs. Understood tags (names in any case):
/// <c>&lt;size=N|N%|Nem|+N|-N&gt;</c> … <c>&lt;/size&gt;</c>;
/// <c>&lt;#RRGGBB&gt;</c>, <c>&lt;#RRGGBBAA&gt;</c>, <c>&lt;#RGB&gt;</c>, <c>&lt;color=#..|name&gt;</c> … <c>&lt;/color&gt;</c>;
/// <c>&lt;voffset=Nem|N%|N&gt;</c> … <c>&lt;/voffset&gt;</c> (em of the size in effect where it opens);
/// <c>&lt;sprite name=X&gt;</c>; <c>&lt;nobr&gt;</c>, <c>&lt;b&gt;</c>, <c>&lt;i&gt;</c> and their closings; <c>&lt;br&gt;</c>;
/// <c>&lt;noparse&gt;</c> … <c>&lt;/noparse&gt;</c> (everything between is literal).
/// Closing tags restore what was in effect before the matching opening. Any other well-formed tag, and a
/// closing tag without an opening (such as <c>&lt;/sup&gt;</c>), is consumed and has no effect. A "&lt;"
/// that does not begin a well-formed tag is text.
/// </summary>
public static class RichTextParser
{
    private const int MaxTagLength = 256;
    private const string NoParseClose = "</noparse>";

    public static RichTextDocument Parse(string markup)
    {
        ArgumentNullException.ThrowIfNull(markup);
        var state = new ParseState();
        int i = 0;
        while (i < markup.Length)
        {
            char c = markup[i];
            if (c == '<' && TryReadTag(markup, i, out var tag))
            {
                if (!tag.Closing && tag.Is("noparse"))
                {
                    int close = markup.IndexOf(NoParseClose, tag.End, StringComparison.OrdinalIgnoreCase);
                    int literalEnd = close < 0 ? markup.Length : close;
                    state.AppendText(markup.AsSpan(tag.End, literalEnd - tag.End));
                    i = close < 0 ? markup.Length : close + NoParseClose.Length;
                    continue;
                }
                state.Apply(tag);
                i = tag.End;
                continue;
            }
            // Plain text up to the next "<" goes in at once.
            int next = markup.IndexOf('<', i + 1);
            if (next < 0) next = markup.Length;
            state.AppendText(markup.AsSpan(i, next - i));
            i = next;
        }
        return state.Finish();
    }

    /// <summary>
    /// The style stacks and the runs so far. Text is collected with the style in effect when it was added;
    /// a run ends only when text of another style (or a sprite) follows, so tags that change nothing never
    /// split a run and parsing stays linear.
    /// </summary>
    private sealed class ParseState
    {
        private readonly StringBuilder _text = new();
        private readonly StringBuilder _plain = new();
        private readonly List<RichTextRun> _runs = new();
        private readonly List<ScaledValue> _sizes = new();
        private readonly List<Color?> _colors = new();
        private readonly List<ScaledValue> _voffsets = new();
        private int _nobr, _bold, _italic;
        private TextStyle _textStyle;     // style of the text in _text
        private int _changes;             // bumped whenever a stack changes
        private int _textStyleChanges = -1;

        private TextStyle Current => new(
            _sizes.Count > 0 ? _sizes[^1] : ScaledValue.Base,
            _colors.Count > 0 ? _colors[^1] : null,
            _voffsets.Count > 0 ? _voffsets[^1] : ScaledValue.Zero,
            _nobr > 0, _bold > 0, _italic > 0);

        public void AppendText(ReadOnlySpan<char> text)
        {
            if (text.IsEmpty) return;
            if (_textStyleChanges != _changes)
            {
                var style = Current;
                if (_text.Length > 0 && style != _textStyle) EndRun();
                _textStyle = style;
                _textStyleChanges = _changes;
            }
            _text.Append(text);
            _plain.Append(text);
        }

        public void Apply(in Tag tag)
        {
            if (tag.Closing)
            {
                if (tag.Is("size")) Pop(_sizes);
                else if (tag.Is("color")) Pop(_colors);
                else if (tag.Is("voffset")) Pop(_voffsets);
                else if (tag.Is("nobr")) Decrement(ref _nobr);
                else if (tag.Is("b")) Decrement(ref _bold);
                else if (tag.Is("i")) Decrement(ref _italic);
                return; // any other closing tag is consumed
            }

            if (tag.IsHexColor) Push(_colors, Color.TryParseHex(tag.Value, out var hex) ? hex : Current.Color);
            else if (tag.Is("color")) Push(_colors, ParseColor(tag.Value) ?? Current.Color);
            else if (tag.Is("size")) Push(_sizes, ParseSize(tag.Value) ?? Current.Size);
            else if (tag.Is("voffset")) Push(_voffsets, ParseLength(tag.Value, Current.Size) ?? Current.VOffset);
            else if (tag.Is("nobr")) { _nobr++; _changes++; }
            else if (tag.Is("b")) { _bold++; _changes++; }
            else if (tag.Is("i")) { _italic++; _changes++; }
            else if (tag.Is("br")) AppendText("\n");
            else if (tag.Is("sprite"))
            {
                var name = tag.Attribute("name") ?? tag.Value;
                if (string.IsNullOrEmpty(name)) return;
                EndRun();
                _runs.Add(new RichTextRun("", Current, name));
            }
            // Unknown opening tags are consumed.
        }

        private void Push<T>(List<T> stack, T value)
        {
            stack.Add(value); // an unusable value repeats the current one, so its closing tag restores correctly
            _changes++;
        }

        private void Pop<T>(List<T> stack)
        {
            if (stack.Count == 0) return;
            stack.RemoveAt(stack.Count - 1);
            _changes++;
        }

        private void Decrement(ref int depth)
        {
            if (depth == 0) return;
            depth--;
            _changes++;
        }

        private void EndRun()
        {
            if (_text.Length == 0) return;
            _runs.Add(new RichTextRun(_text.ToString(), _textStyle));
            _text.Clear();
        }

        public RichTextDocument Finish()
        {
            EndRun();
            return new RichTextDocument(_runs, _plain.ToString());
        }
    }

    // ---- tag syntax ----

    private readonly struct Tag(bool closing, string name, string? value, List<KeyValuePair<string, string>>? attributes, int end)
    {
        public bool Closing { get; } = closing;
        public string Name { get; } = name;
        public string? Value { get; } = value;
        public int End { get; } = end;
        public bool IsHexColor => Name == "#";

        public bool Is(string name) => string.Equals(Name, name, StringComparison.OrdinalIgnoreCase);

        public string? Attribute(string name)
        {
            if (attributes == null) return null;
            foreach (var (k, v) in attributes)
                if (string.Equals(k, name, StringComparison.OrdinalIgnoreCase)) return v;
            return null;
        }
    }

    /// <summary>Reads a well-formed tag starting at <paramref name="start"/> ('&lt;'); false when there is none.</summary>
    private static bool TryReadTag(string s, int start, out Tag tag)
    {
        tag = default;
        int limit = Math.Min(s.Length, start + MaxTagLength);
        int j = start + 1;
        bool closing = false;
        if (j < limit && s[j] == '/') { closing = true; j++; }
        if (j >= limit) return false;

        string name;
        string? value = null;
        if (s[j] == '#')
        {
            if (closing) return false;
            int hexStart = ++j;
            while (j < limit && char.IsAsciiHexDigit(s[j])) j++;
            int n = j - hexStart;
            if (n != 3 && n != 6 && n != 8) return false;
            name = "#";
            value = s.Substring(hexStart, n);
        }
        else
        {
            if (!ReadName(s, ref j, limit, out name)) return false;
            int afterName = j;
            SkipSpaces(s, ref j, limit);
            if (j >= limit || s[j] != '=') j = afterName; // the space separates an attribute
            else
            {
                if (closing) return false;
                j++;
                SkipSpaces(s, ref j, limit);
                if (!ReadValue(s, ref j, limit, out value)) return false;
            }
        }

        List<KeyValuePair<string, string>>? attributes = null;
        while (true)
        {
            int beforeSpace = j;
            SkipSpaces(s, ref j, limit);
            if (j >= limit) return false;
            if (s[j] == '>') break;
            if (j == beforeSpace || closing) return false; // attributes must be separated by white space
            if (!ReadName(s, ref j, limit, out var attrName)) return false;
            SkipSpaces(s, ref j, limit);
            if (j >= limit || s[j] != '=') return false;
            j++;
            SkipSpaces(s, ref j, limit);
            if (!ReadValue(s, ref j, limit, out var attrValue)) return false;
            (attributes ??= new()).Add(new(attrName, attrValue));
        }
        tag = new Tag(closing, name, value, attributes, j + 1);
        return true;
    }

    private static bool ReadName(string s, ref int j, int limit, out string name)
    {
        name = "";
        int begin = j;
        if (j >= limit || !char.IsAsciiLetter(s[j])) return false;
        while (j < limit && (char.IsAsciiLetterOrDigit(s[j]) || s[j] == '-' || s[j] == '_')) j++;
        name = s.Substring(begin, j - begin);
        return true;
    }

    private static bool ReadValue(string s, ref int j, int limit, out string value)
    {
        value = "";
        if (j >= limit) return false;
        char q = s[j];
        if (q == '"' || q == '\'')
        {
            int begin = ++j;
            while (j < limit && s[j] != q)
            {
                if (s[j] is '<' or '>' or '\n' or '\r') return false;
                j++;
            }
            if (j >= limit) return false;
            value = s.Substring(begin, j - begin);
            j++;
            return true;
        }
        int start = j;
        while (j < limit && !char.IsWhiteSpace(s[j]) && s[j] is not ('<' or '>' or '"' or '\'')) j++;
        if (j == start) return false;
        value = s.Substring(start, j - start);
        return true;
    }

    private static void SkipSpaces(string s, ref int j, int limit)
    {
        while (j < limit && s[j] is ' ' or '\t') j++;
    }

    // ---- values ----

    private static ScaledValue? ParseSize(string? value)
    {
        if (string.IsNullOrEmpty(value)) return null;
        var v = value.AsSpan().Trim();
        if (v.Length > 0 && (v[0] == '+' || v[0] == '-'))
        {
            // Relative to the base size: "+4" is four units larger.
            if (!TryNumber(v, out var delta)) return null;
            return new ScaledValue(1f, delta);
        }
        var length = ParseLength(value, ScaledValue.Base);
        return length is { } l && l.Scale >= 0 && l.Offset >= 0 ? l : null;
    }

    /// <summary>"Nem" and "N%" relative to <paramref name="em"/>; "N" and "Npx" absolute.</summary>
    private static ScaledValue? ParseLength(string? value, ScaledValue em)
    {
        if (string.IsNullOrEmpty(value)) return null;
        var v = value.AsSpan().Trim();
        if (v.EndsWith("em", StringComparison.OrdinalIgnoreCase))
            return TryNumber(v[..^2], out var e) ? em.Times(e) : null;
        if (v.EndsWith("%"))
            return TryNumber(v[..^1], out var p) ? em.Times(p / 100f) : null;
        if (v.EndsWith("px", StringComparison.OrdinalIgnoreCase)) v = v[..^2];
        return TryNumber(v, out var a) ? new ScaledValue(0f, a) : null;
    }

    private static bool TryNumber(ReadOnlySpan<char> text, out float value) =>
        float.TryParse(text, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out value)
        && float.IsFinite(value) && MathF.Abs(value) < 100_000f;

    private static Color? ParseColor(string? value)
    {
        if (string.IsNullOrEmpty(value)) return null;
        if (value[0] == '#') return Color.TryParseHex(value, out var c) ? c : null;
        return value.ToLowerInvariant() switch
        {
            "red" => new Color(1, 0, 0),
            "green" => new Color(0, 1, 0),
            "blue" => new Color(0, 0, 1),
            "white" => new Color(1, 1, 1),
            "black" => new Color(0, 0, 0),
            "yellow" => new Color(1, 1, 0),
            "orange" => Color.FromRgba32(0xFF8000FF),
            "purple" => Color.FromRgba32(0xA020F0FF),
            _ => null,
        };
    }
}
