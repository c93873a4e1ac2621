namespace Fenwold.Text;

public static partial class Language
{
    public static class Prefix
    {
        public const string JA = "ja";
        public const string EN = "en";
        public const string KO = "ko";
        public const string DEFAULT = EN;
    }

    /// <summary>The three prefixes the game ships tables for, in the settings' button order.</summary>
    public static readonly IReadOnlyList<string> ALL = Array.AsReadOnly(new[] { Prefix.JA, Prefix.EN, Prefix.KO });

    /// <summary>The prefix itself when it is exactly one of ours (case-sensitive); otherwise the default.</summary>
    public static string SafePrefix(string? prefix) =>
        prefix is Prefix.JA or Prefix.EN or Prefix.KO ? prefix : Prefix.DEFAULT;
}
