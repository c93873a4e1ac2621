using System.Text.RegularExpressions;
using Fenwold.Tests.Text;

namespace Fenwold.Tests.Docs;

/// <summary>
/// Every code name docs/ARCHITECTURE.md writes in backticks still exists: a type or member still appears in
/// the code (comments do not count), a path still names a file or folder of the repository, a quoted
/// resource name still appears in the code. Markup, commands and code blocks are not names.
/// </summary>
public sealed partial class ArchitectureDocTests
{
    [Fact]
    public void Every_code_name_in_the_architecture_doc_exists()
    {
        var root = StringTableContentTests.FindRepositoryRoot();
        var missing = Missing(File.ReadAllText(Path.Combine(root, "docs", "ARCHITECTURE.md")), Repository.Read(root));
        Assert.True(missing.Count == 0, "docs/ARCHITECTURE.md names what is gone: " + string.Join(", ", missing));
    }

    [Fact]
    public void A_name_that_is_gone_is_reported_and_the_others_are_not()
    {
        var repository = new Repository(
            ["src/Fenwold/shop/ShopView.cs", "bench/Fenwold.Bench/UiBench.cs", "src/Fenwold/content/strings/en.json"],
            "class ShopView { void Build() { Load(\"Prefab/ShopDialog\"); } } // OldName");
        var doc = """
            The shop (`ShopView.Build`, `shop/`, `bench/…/UiBench`, `content/strings/*.json`,
            `"Prefab/ShopDialog"`) with `<b>` markup and `dotnet publish`:
            `OldName`, `ShopView.Gone()`, `shop/Missing.cs`, `"Prefab/Gone"`.
            ```
            `InACodeBlock`
            ```
            """;
        Assert.Equal(["OldName", "ShopView.Gone()", "shop/Missing.cs", "\"Prefab/Gone\""], Missing(doc, repository));
    }

    private static List<string> Missing(string markdown, Repository repository)
    {
        var missing = new List<string>();
        var prose = CodeBlock().Replace(markdown, "");
        foreach (Match m in Backticked().Matches(prose))
        {
            var span = m.Groups[1].Value;
            if (missing.Contains(span)) continue;
            if (span.StartsWith('"'))
            {
                if (!repository.Code.Contains(span, StringComparison.Ordinal)) missing.Add(span);
            }
            else if (span.Contains('/') || PathEnding().IsMatch(span))
            {
                if (!repository.HasPath(span)) missing.Add(span);
            }
            else if (CodeName().Match(span) is { Success: true } name)
            {
                var dotted = name.Groups[1].Value + name.Groups[2].Value;
                foreach (var part in dotted.Split('.', StringSplitOptions.RemoveEmptyEntries))
                {
                    if (repository.Names.Contains(part)) continue;
                    missing.Add(span);
                    break;
                }
            }
            // anything else is markup, a command or prose
        }
        return missing;
    }

    /// <summary>The repository's files and folders (relative, '/'-separated) and its C# code without comments.</summary>
    private sealed class Repository
    {
        private static readonly string[] SKIPPED = ["bin", "obj", ".git", "TestResults"];
        private readonly List<string> _paths;

        public Repository(IEnumerable<string> files, string code)
        {
            _paths = new List<string>(files);
            foreach (var file in files)
                for (var slash = file.LastIndexOf('/'); slash > 0; slash = file.LastIndexOf('/', slash - 1))
                    if (!_paths.Contains(file[..(slash + 1)])) _paths.Add(file[..(slash + 1)]);
            Code = Comment().Replace(code, "");
            Names = new HashSet<string>(Identifier().Matches(Code).Select(x => x.Value), StringComparer.Ordinal);
        }

        public string Code { get; }

        public HashSet<string> Names { get; }

        public static Repository Read(string root)
        {
            var files = new List<string>();
            var code = new System.Text.StringBuilder();
            var pending = new Stack<string>([root]);
            while (pending.Count > 0)
            {
                var dir = pending.Pop();
                foreach (var sub in Directory.GetDirectories(dir))
                    if (!SKIPPED.Contains(Path.GetFileName(sub))) pending.Push(sub);
                foreach (var file in Directory.GetFiles(dir))
                {
                    files.Add(Path.GetRelativePath(root, file).Replace(Path.DirectorySeparatorChar, '/'));
                    if (file.EndsWith(".cs", StringComparison.Ordinal)) code.Append(File.ReadAllText(file)).Append('\n');
                }
            }
            return new Repository(files, code.ToString());
        }

        /// <summary>
        /// Whether a path as the doc writes it ends some file or folder: relative to any folder, "*" for part of
        /// a name, "…" for folders left out, and a name without ".cs" for the type its file holds.
        /// </summary>
        public bool HasPath(string written)
        {
            var pattern = Regex.Escape(written).Replace(@"\*", "[^/]*").Replace("…", ".*");
            var suffix = written.EndsWith('/') ? "" : "(/|\\.cs)?";
            var regex = new Regex("(^|/)" + pattern + suffix + "$");
            return _paths.Exists(regex.IsMatch);
        }
    }

    [GeneratedRegex(@"^```.*?^```", RegexOptions.Singleline | RegexOptions.Multiline)]
    private static partial Regex CodeBlock();

    [GeneratedRegex(@"`([^`\n]+)`")]
    private static partial Regex Backticked();

    [GeneratedRegex(@"\.(cs|md|json|bytes|sh)$")]
    private static partial Regex PathEnding();

    // a dotted name, maybe generic, maybe called or constructed: `A.B`, `Singleton<T>.Instance`, `Step()`, `new Clip(…)`
    [GeneratedRegex(@"^(?:new )?([A-Za-z_][\w.]*)(?:<[\w, ]+>)?([\w.]*)(?:\(.*\))?$")]
    private static partial Regex CodeName();

    [GeneratedRegex(@"/\*.*?\*/|//[^\n]*", RegexOptions.Singleline)]
    private static partial Regex Comment();

    [GeneratedRegex(@"[A-Za-z_]\w*")]
    private static partial Regex Identifier();
}
