using System.Globalization;

namespace Fenwold.Text;

/// <summary>
/// A composite format text ("{0}d {1:00}:{2:00}", "{0}%") read once and then written into a caller's buffer
/// without allocating, for the texts that change every second. It reads the grammar of
/// <see cref="string.Format(string, object)"/>: "{{" and "}}", and items "{index[,alignment][:format]}"; the
/// values are integers (invariant culture), or one text that every item shows. What it reads, string.Format
/// formats too.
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

    // Composite formatting itself stops at a million for both; a label takes a handful of values and no line
    // of it is hundreds of characters wide, so anything past these is damage, and would only fail each write.
    public const int MAX_INDEX = 99;
    public const int MAX_ALIGNMENT = 256;

    // the widest a value may write: every number format is tried on int.MinValue into this much
    private const int VALUE_CHARS = 64;

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<string, Parsed> Cache = new();

    private sealed record Parsed(TextFormat? Format);

    /// <summary>
    /// Reads a format; false for one it cannot apply: an unclosed or stray brace, an index or alignment that is
    /// malformed or past <see cref="MAX_INDEX"/> or <see cref="MAX_ALIGNMENT"/>, or a number format that an
    /// integer refuses or that writes more than 64 characters. A format it reads never throws when written.
    /// </summary>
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

    /// <summary>
    /// The format read from text, once per text object (the tables hand out the same object every time), or
    /// null for one it cannot apply.
    /// </summary>
    public static TextFormat? Cached(string text) =>
        Cache.GetValue(text, static t => new Parsed(TryParse(t, out var parsed) ? parsed : null)).Format;

    // the item grammar of composite formatting: "index[ ][,[ ][-]width[ ]][:format]", the index right after the brace
    private static bool TryItem(ReadOnlySpan<char> body, out Item item)
    {
        item = default;
        var i = 0;
        if (!TryNumber(body, ref i, MAX_INDEX, out var index)) return false;
        SkipSpaces(body, ref i);
        var alignment = 0;
        if (i < body.Length && body[i] == ',')
        {
            i++;
            SkipSpaces(body, ref i);
            var negative = i < body.Length && body[i] == '-';
            if (negative) i++;
            if (!TryNumber(body, ref i, MAX_ALIGNMENT, out var width)) return false;
            SkipSpaces(body, ref i);
            alignment = negative ? -width : width;
        }
        string? format = null;
        if (i < body.Length)
        {
            if (body[i] != ':') return false;
            var numberFormat = body[(i + 1)..];
            if (numberFormat.Contains('{') || !Applies(numberFormat)) return false;
            format = numberFormat.ToString();
        }
        item = new Item(null, index, alignment, format);
        return true;
    }

    private static bool TryNumber(ReadOnlySpan<char> body, ref int i, int max, out int value)
    {
        value = 0;
        if (i >= body.Length || !char.IsAsciiDigit(body[i])) return false;
        while (i < body.Length && char.IsAsciiDigit(body[i]))
        {
            value = value * 10 + (body[i] - '0');
            if (value > max) return false;
            i++;
        }
        return true;
    }

    private static void SkipSpaces(ReadOnlySpan<char> body, ref int i)
    {
        while (i < body.Length && body[i] == ' ') i++;
    }

    // whether an integer takes the number format and writes it within VALUE_CHARS (whether a format throws does
    // not depend on the value; int.MinValue has the most digits)
    private static bool Applies(ReadOnlySpan<char> format)
    {
        Span<char> scratch = stackalloc char[VALUE_CHARS];
        try
        {
            return int.MinValue.TryFormat(scratch, out _, format, CultureInfo.InvariantCulture);
        }
        catch (FormatException)
        {
            return false;
        }
    }

    /// <summary>Writes the format with integer values; false when the buffer is too small or a value is missing.</summary>
    public bool TryWrite(Span<char> destination, ReadOnlySpan<int> values, out int written)
    {
        written = 0;
        if (values.Length < Arguments) return false;
        Span<char> scratch = stackalloc char[VALUE_CHARS];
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
