namespace Fenwold.Desktop.Fonts;

/// <summary>
/// FENWOLD_FONT_REPORT=path: each time a language's fonts are found, one line per face is appended to that
/// file ("language role family path"), so a script can see what the game draws with on a given machine.
/// </summary>
internal static class FontReport
{
    public const string VARIABLE = "FENWOLD_FONT_REPORT";

    private static readonly string? s_path = Environment.GetEnvironmentVariable(VARIABLE) is { Length: > 0 } p ? p : null;
    private static readonly Lock s_gate = new();

    public static bool Enabled => s_path != null;

    public static void Write(string language, FontSet set)
    {
        if (s_path == null) return;
        var lines = new List<string>();
        if (set.Primary == null) lines.Add($"{language} primary (built-in) -");
        else Add(lines, language, "primary", set.Primary);
        if (set.Latin != null) Add(lines, language, "latin", set.Latin);
        foreach (var f in set.Fallbacks) Add(lines, language, "fallback", f);
        foreach (var cp in set.Uncovered) lines.Add($"{language} uncovered U+{cp:X4} -");
        try
        {
            lock (s_gate) File.AppendAllLines(s_path, lines);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // a report that cannot be written changes nothing in the game
        }
    }

    private static void Add(List<string> lines, string language, string role, LocatedFont font)
    {
        lines.Add($"{language} {role} {font.Family.Replace(' ', '_')} {font.Path}");
        if (font.Bold != null) lines.Add($"{language} {role}-bold {font.Bold.Family.Replace(' ', '_')} {font.Bold.Path}");
    }
}
