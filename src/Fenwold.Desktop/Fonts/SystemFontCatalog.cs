using System.Diagnostics;
using System.Globalization;
using System.Text;
using Fenwold.Text;

namespace Fenwold.Desktop.Fonts;

/// <summary>
/// The system's fonts: through fontconfig where it is installed (the preferred families first, then every other
/// face that supports the language), then the usual font folders of Windows and macOS. Fontconfig is asked
/// once per process, with one listing of every face; all lookups share it.
/// </summary>
public sealed class SystemFontCatalog : IFontCatalog
{
    private static readonly TimeSpan FONTCONFIG_TIMEOUT = TimeSpan.FromSeconds(10);

    // the one listing: file, face, family names, weight, spacing, slant, width, languages
    internal const string LIST_FORMAT = "%{file}\t%{index}\t%{family}\t%{weight}\t%{spacing}\t%{slant}\t%{width}\t%{lang}\n";

    private static readonly Lazy<IReadOnlyList<FontconfigFace>> s_system = new(() => Parse(RunFontconfig()), LazyThreadSafetyMode.ExecutionAndPublication);

    private readonly Lazy<IReadOnlyList<FontconfigFace>> _faces;

    public SystemFontCatalog() => _faces = s_system;

    /// <summary>A catalog over a given listing (tests, or a listing taken elsewhere).</summary>
    public SystemFontCatalog(IReadOnlyList<FontconfigFace> faces) => _faces = new Lazy<IReadOnlyList<FontconfigFace>>(faces);

    /// <summary>The listing this catalog reads (the process's one listing for a system catalog).</summary>
    internal IReadOnlyList<FontconfigFace> Faces => _faces.Value;

    /// <summary>Starts the one fontconfig listing on a worker, so it is ready when the first text is measured.</summary>
    public static void Prefetch() => ThreadPool.QueueUserWorkItem(static _ => _ = s_system.Value);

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
            "Quicksand Medium", "Quicksand", "Varela Round", "Nunito", "Comfortaa", "M PLUS Rounded 1c", "Noto Sans", "Open Sans",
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
        var faces = _faces.Value;
        var given = new HashSet<(string, int)>();
        foreach (string family in PreferredFamilies(prefix))
        {
            // the plain weight reads best at the label sizes; other weights only when nothing else is there
            foreach (var face in faces.Where(f => f.Families.Contains(family, StringComparer.OrdinalIgnoreCase)).OrderBy(Rank))
                if (given.Add((face.File, face.Index))) yield return new FontCandidate(face.File, face.Index, family, face.Weight);
        }
        // then every face that says it supports the language: sans and proportional first
        foreach (var face in faces.Where(f => f.Languages.Contains(prefix)).OrderBy(f => IsSerif(f) ? 1 : 0).ThenBy(Rank).ThenBy(f => f.Families[0], StringComparer.Ordinal))
            if (given.Add((face.File, face.Index))) yield return new FontCandidate(face.File, face.Index, face.Families[0], face.Weight);
        foreach (string file in KnownFiles(prefix))
            yield return new FontCandidate(file, 0, Path.GetFileNameWithoutExtension(file));
    }

    public FontCandidate? BoldOf(FontCandidate face)
    {
        // a family named for its weight ("Quicksand Medium") finds its bold under the plain name
        var family = BaseFamily(face.Family);
        var bold = _faces.Value
            .Where(f => f.Weight >= FontWeight.BOLD_MIN && f.IsUpright && f.Width == 100
                && f.Families.Any(n => string.Equals(BaseFamily(n), family, StringComparison.OrdinalIgnoreCase)))
            .OrderBy(f => Math.Abs(f.Weight - FontWeight.BOLD))
            .ThenBy(f => f.File, StringComparer.Ordinal)
            .FirstOrDefault();
        return bold == null ? null : new FontCandidate(bold.File, bold.Index, face.Family, bold.Weight);
    }

    private static readonly string[] WEIGHT_NAMES = { " Thin", " ExtraLight", " Light", " Regular", " Book", " Medium", " SemiBold", " Bold", " ExtraBold", " Black" };

    /// <summary>A family name without a weight at its end: "Quicksand Medium" is "Quicksand".</summary>
    public static string BaseFamily(string family)
    {
        foreach (string weight in WEIGHT_NAMES)
            if (family.EndsWith(weight, StringComparison.OrdinalIgnoreCase)) return family[..^weight.Length];
        return family;
    }

    // upright before slanted, normal width before condensed, proportional before fixed, regular before light and bold
    private static (int, int, int, int, int) Rank(FontconfigFace f) =>
        (f.IsUpright ? 0 : 1, Math.Abs(f.Width - 100), f.IsProportional ? 0 : 1, f.Weight >= FontWeight.BOLD_MIN ? 1 : 0, Math.Abs(f.Weight - FontWeight.REGULAR));

    private static bool IsSerif(FontconfigFace f)
    {
        foreach (string name in f.Families)
        {
            if (name.Contains("Serif", StringComparison.OrdinalIgnoreCase) || name.Contains("Mincho", StringComparison.OrdinalIgnoreCase)
                || name.Contains("Myeongjo", StringComparison.OrdinalIgnoreCase) || name.Contains("Batang", StringComparison.OrdinalIgnoreCase))
                return true;
        }
        return false;
    }

    /// <summary>Reads fontconfig's listing; lines it cannot read are passed over.</summary>
    public static IReadOnlyList<FontconfigFace> Parse(string listing)
    {
        var faces = new List<FontconfigFace>();
        foreach (string line in listing.Split('\n'))
        {
            string[] parts = line.Split('\t');
            if (parts.Length < 8 || parts[0].Length == 0) continue;
            if (!int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int index) || index < 0) continue;
            var families = parts[2].Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
            if (families.Length == 0) continue;
            faces.Add(new FontconfigFace(parts[0], index, families,
                Number(parts[3], FontWeight.REGULAR), Number(parts[4], 0), Number(parts[5], 0), Number(parts[6], 100),
                new HashSet<string>(parts[7].Split('|', StringSplitOptions.RemoveEmptyEntries), StringComparer.Ordinal)));
        }
        return faces;
    }

    // a face with several values (a variable font's weight range) counts by its first
    private static int Number(string text, int otherwise)
    {
        int end = text.IndexOfAny(new[] { ' ', ',', ']' });
        string first = (end < 0 ? text : text[..end]).TrimStart('[');
        return double.TryParse(first, NumberStyles.Float, CultureInfo.InvariantCulture, out double value) ? (int)Math.Round(value) : otherwise;
    }

    /// <summary>Fontconfig's listing of every face, or nothing where fontconfig is not installed.</summary>
    private static string RunFontconfig()
    {
        try
        {
            var info = new ProcessStartInfo("fc-list")
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                StandardOutputEncoding = Encoding.UTF8,
            };
            info.ArgumentList.Add("-f");
            info.ArgumentList.Add(LIST_FORMAT);
            using var process = Process.Start(info);
            if (process == null) return "";
            process.ErrorDataReceived += (_, _) => { };
            process.BeginErrorReadLine();
            // read while waiting: a blocking read would outwait the timeout of a tool that hangs
            var reading = process.StandardOutput.ReadToEndAsync();
            if (!process.WaitForExit(FONTCONFIG_TIMEOUT))
            {
                process.Kill();
                return "";
            }
            return reading.GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            // no fontconfig on this system: the known folders still count
            return "";
        }
    }
}
