using System.Runtime.InteropServices;

namespace Fenwold.Engine.UI;

/// <summary>Helpers for text held as characters, which may or may not be a whole string.</summary>
public static class TextChars
{
    /// <summary>The string behind chars when they are one whole string, else a new one.</summary>
    public static string AsString(ReadOnlyMemory<char> chars)
    {
        if (MemoryMarshal.TryGetString(chars, out var s, out var start, out var length) && start == 0 && length == s.Length) return s;
        return chars.Length == 0 ? "" : new string(chars.Span);
    }
}
