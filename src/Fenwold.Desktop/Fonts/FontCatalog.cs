using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Fenwold.Desktop;

/// <summary>A font file on the system and the face in it; a collection (.ttc) holds several faces.</summary>
public readonly record struct FontCandidate(string File, int FaceIndex, string Family);

/// <summary>Where the locator looks for fonts, best first, for a language and the characters it must have.</summary>
public interface IFontCatalog
{
    IEnumerable<FontCandidate> Candidates(string languagePrefix, IReadOnlyCollection<int> codepoints);
}

/// <summary>
/// The system's fonts: through fontconfig where it is installed (the preferred families first, then
/// fontconfig's own fallback order for the language), then the usual font folders of Windows and macOS.
/// </summary>
public sealed class SystemFontCatalog : IFontCatalog
{
    private static readonly TimeSpan FONTCONFIG_TIMEOUT = TimeSpan.FromSeconds(10);

    /// <summary>Family names per language, friendly rounded faces first, then faces that cover the most.</summary>
    public static IReadOnlyList<string> PreferredFamilies(string languagePrefix) => Language.SafePrefix(languagePrefix) switch
    {
        Language.Prefix.JA => new[]
        {
            "M PLUS Rounded 1c", "Rounded Mplus 1c", "Kosugi Maru", "MotoyaLMaru", "M PLUS 2", "M PLUS 1",
            "Noto Sans CJK JP", "Noto Sans JP", "IPAexGothic", "IPAGothic", "VL Gothic", "TakaoGothic",
        },
        Language.Prefix.KO => new[]
        {
            "NanumSquareRound", "NanumBarunGothic", "NanumGothic", "Noto Sans CJK KR", "Noto Sans KR",
            "UnDotum", "Baekmuk Gulim",
        },
        _ => new[]
        {
            "Quicksand", "Varela Round", "Nunito", "Comfortaa", "M PLUS Rounded 1c", "Noto Sans", "Open Sans",
            "DejaVu Sans", "Liberation Sans",
        },
    };

    /// <summary>Font files in the usual places of Windows and macOS, by language, best first.</summary>
    public static IReadOnlyList<string> KnownFiles(string languagePrefix)
    {
        var files = new List<string>();
        if (OperatingSystem.IsWindows())
        {
            string[] names = Language.SafePrefix(languagePrefix) switch
            {
                Language.Prefix.JA => new[] { "meiryo.ttc", "YuGothM.ttc", "BIZ-UDGothicR.ttc", "msgothic.ttc" },
                Language.Prefix.KO => new[] { "malgun.ttf", "gulim.ttc" },
                _ => new[] { "segoeui.ttf", "arial.ttf" },
            };
            string system = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
            string user = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Microsoft", "Windows", "Fonts");
            foreach (string name in names)
            {
                files.Add(Path.Combine(system, name));
                files.Add(Path.Combine(user, name));
            }
        }
        else if (OperatingSystem.IsMacOS())
        {
            string[] names = Language.SafePrefix(languagePrefix) switch
            {
                Language.Prefix.JA => new[] { "ヒラギノ丸ゴ ProN W4.ttc", "ヒラギノ角ゴシック W3.ttc", "Osaka.ttf" },
                Language.Prefix.KO => new[] { "AppleSDGothicNeo.ttc", "AppleGothic.ttf" },
                _ => new[] { "Arial Rounded Bold.ttf", "Helvetica.ttc", "Arial.ttf" },
            };
            string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            string[] folders = { "/System/Library/Fonts", "/System/Library/Fonts/Supplemental", "/Library/Fonts", Path.Combine(home, "Library", "Fonts") };
            foreach (string name in names)
                foreach (string folder in folders) files.Add(Path.Combine(folder, name));
        }
        return files;
    }

    public IEnumerable<FontCandidate> Candidates(string languagePrefix, IReadOnlyCollection<int> codepoints)
    {
        string prefix = Language.SafePrefix(languagePrefix);
        string charset = CharsetPattern(codepoints);
        foreach (string family in PreferredFamilies(prefix))
        {
            var faces = Fontconfig("fc-list", "-f", "%{file}\t%{index}\t%{style}\n", ":family=" + EscapePattern(family) + ":charset=" + charset);
            // the plain weight reads best at the label sizes; bold and light only when nothing else is there
            foreach (var (file, index, style) in faces.OrderBy(f => StyleRank(f.extra)))
                yield return new FontCandidate(file, index, family);
        }
        foreach (var (file, index, family) in Fontconfig("fc-match", "-s", "-f", "%{file}\t%{index}\t%{family}\n", "sans-serif:lang=" + prefix))
            yield return new FontCandidate(file, index, family);
        foreach (string file in KnownFiles(prefix))
            yield return new FontCandidate(file, 0, Path.GetFileNameWithoutExtension(file));
    }

    /// <summary>A fontconfig charset of the codepoints: hex values and ranges separated by spaces.</summary>
    public static string CharsetPattern(IEnumerable<int> codepoints)
    {
        var sorted = codepoints.Distinct().Order().ToArray();
        var text = new StringBuilder();
        for (int i = 0; i < sorted.Length;)
        {
            int j = i;
            while (j + 1 < sorted.Length && sorted[j + 1] == sorted[j] + 1) j++;
            if (text.Length > 0) text.Append(' ');
            text.Append(sorted[i].ToString("x", CultureInfo.InvariantCulture));
            if (j > i) text.Append('-').Append(sorted[j].ToString("x", CultureInfo.InvariantCulture));
            i = j + 1;
        }
        return text.ToString();
    }

    /// <summary>Escapes the characters that separate a fontconfig pattern.</summary>
    public static string EscapePattern(string value)
    {
        var text = new StringBuilder(value.Length);
        foreach (char c in value)
        {
            if (c is '\\' or '-' or ':' or ',' or '=') text.Append('\\');
            text.Append(c);
        }
        return text.ToString();
    }

    private static int StyleRank(string style)
    {
        // fontconfig lists a face's style names with the most specific first ("ExtraBold,Regular")
        string s = style.Split(',')[0].ToLowerInvariant();
        if (s.Contains("bold") || s.Contains("black") || s.Contains("heavy")) return 3;
        if (s.Contains("regular") || s.Contains("book") || s.Contains("normal") || s.Contains("w3") || s.Contains("w4")) return 0;
        if (s.Contains("medium")) return 1;
        return 2;
    }

    /// <summary>Runs a fontconfig tool with its arguments one by one and reads "file, index, text" lines.</summary>
    private static List<(string file, int index, string extra)> Fontconfig(string tool, params string[] arguments)
    {
        var rows = new List<(string, int, string)>();
        try
        {
            var info = new ProcessStartInfo(tool)
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                StandardOutputEncoding = Encoding.UTF8,
            };
            foreach (string argument in arguments) info.ArgumentList.Add(argument);
            using var process = Process.Start(info);
            if (process == null) return rows;
            process.ErrorDataReceived += (_, _) => { };
            process.BeginErrorReadLine();
            // read while waiting: a blocking read would outwait the timeout of a tool that hangs
            var reading = process.StandardOutput.ReadToEndAsync();
            if (!process.WaitForExit(FONTCONFIG_TIMEOUT))
            {
                process.Kill();
                return rows;
            }
            string output = reading.GetAwaiter().GetResult();
            foreach (string line in output.Split('\n'))
            {
                string[] parts = line.Split('\t');
                if (parts.Length < 2 || parts[0].Length == 0) continue;
                if (!int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int index)) continue;
                rows.Add((parts[0], index, parts.Length > 2 ? parts[2] : ""));
            }
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            // no fontconfig on this system: the known folders still count
        }
        return rows;
    }
}
