using System.Globalization;

namespace Fenwold;

/// <summary>
/// A composite format text ("{0}d {1:00}:{2:00}", "{0}%") read once and then written into a caller's buffer
/// without allocating, for the texts that change every second. It reads what <see cref="string.Format(string, object)"/>
/// reads: "{{" and "}}", and items "{index[,alignment][:format]}"; the values are integers (invariant culture),
/// or one text that every item shows.
/// </summary>
public sealed class TextFormat
{
    private readonly Item[] _items;

    // a literal piece (Index -1) or a value's item
    private readonly record struct Item(string? Literal, int Index, int Alignment, string? Format);

    private TextFormat(Item[] items, int arguments)
    {
        _items = items;
        Arguments = arguments;
    }

    /// <summary>The number of values the format refers to (its largest index plus one).</summary>
    public int Arguments { get; }

    /// <summary>Reads a format; false for a damaged one (an unclosed or stray brace, a bad index or alignment).</summary>
    public static bool TryParse(string format, out TextFormat? result)
    {
        result = null;
        var items = new List<Item>();
        var literal = new System.Text.StringBuilder();
        var arguments = 0;
        var i = 0;
        while (i < format.Length)
        {
            var c = format[i];
            if (c == '}')
            {
                if (i + 1 >= format.Length || format[i + 1] != '}') return false;
                literal.Append('}');
                i += 2;
                continue;
            }
            if (c != '{')
            {
                literal.Append(c);
                i++;
                continue;
            }
            if (i + 1 < format.Length && format[i + 1] == '{')
            {
                literal.Append('{');
                i += 2;
                continue;
            }
            var close = format.IndexOf('}', i + 1);
            if (close < 0) return false;
            if (!TryItem(format.AsSpan(i + 1, close - i - 1), out var item)) return false;
            if (literal.Length > 0)
            {
                items.Add(new Item(literal.ToString(), -1, 0, null));
                literal.Clear();
            }
            items.Add(item);
            arguments = Math.Max(arguments, item.Index + 1);
            i = close + 1;
        }
        if (literal.Length > 0) items.Add(new Item(literal.ToString(), -1, 0, null));
        result = new TextFormat(items.ToArray(), arguments);
        return true;
    }

    private static bool TryItem(ReadOnlySpan<char> body, out Item item)
    {
        item = default;
        string? format = null;
        var colon = body.IndexOf(':');
        if (colon >= 0)
        {
            format = body[(colon + 1)..].ToString();
            body = body[..colon];
        }
        var alignment = 0;
        var comma = body.IndexOf(',');
        if (comma >= 0)
        {
            if (!int.TryParse(body[(comma + 1)..].Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out alignment)) return false;
            body = body[..comma];
        }
        if (!int.TryParse(body.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var index)) return false;
        item = new Item(null, index, alignment, format);
        return true;
    }

    /// <summary>Writes the format with integer values; false when the buffer is too small or a value is missing.</summary>
    public bool TryWrite(Span<char> destination, ReadOnlySpan<int> values, out int written)
    {
        written = 0;
        if (values.Length < Arguments) return false;
        Span<char> scratch = stackalloc char[32];
        foreach (var item in _items)
        {
            if (item.Literal != null)
            {
                if (!Append(destination, ref written, item.Literal)) return false;
                continue;
            }
            if (!values[item.Index].TryFormat(scratch, out var n, item.Format, CultureInfo.InvariantCulture)) return false;
            if (!AppendAligned(destination, ref written, scratch[..n], item.Alignment)) return false;
        }
        return true;
    }

    /// <summary>Writes the format with one text for every item (their number formats do not apply to a text).</summary>
    public bool TryWrite(Span<char> destination, ReadOnlySpan<char> value, out int written)
    {
        written = 0;
        if (Arguments > 1) return false;
        foreach (var item in _items)
        {
            var ok = item.Literal != null
                ? Append(destination, ref written, item.Literal)
                : AppendAligned(destination, ref written, value, item.Alignment);
            if (!ok) return false;
        }
        return true;
    }

    private static bool Append(Span<char> destination, ref int written, ReadOnlySpan<char> text)
    {
        if (!text.TryCopyTo(destination[written..])) return false;
        written += text.Length;
        return true;
    }

    // a positive alignment pads on the left, a negative one on the right, as composite formatting does
    private static bool AppendAligned(Span<char> destination, ref int written, ReadOnlySpan<char> text, int alignment)
    {
        var pad = Math.Abs(alignment) - text.Length;
        if (pad > 0 && alignment > 0 && !Pad(destination, ref written, pad)) return false;
        if (!Append(destination, ref written, text)) return false;
        return pad <= 0 || alignment > 0 || Pad(destination, ref written, pad);
    }

    private static bool Pad(Span<char> destination, ref int written, int count)
    {
        if (destination.Length - written < count) return false;
        destination.Slice(written, count).Fill(' ');
        written += count;
        return true;
    }
}
