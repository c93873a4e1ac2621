using System.Text.RegularExpressions;
using Fenwold.Tests.Text;

namespace Fenwold.Tests;

/// <summary>
/// The source tree keeps its layout: each file of src/ and tests/ declares the namespace of its folder (the
/// project's name, then each folder as a PascalCase segment, "ui" as "UI"), and each public top-level type
/// lives in a file named after it (or after it and a part, for a partial type).
/// </summary>
public sealed partial class SourceLayoutTests
{
    // parts of a type declared in another folder; they carry their type's namespace
    private static readonly Dictionary<string, string> PARTS_ELSEWHERE = new()
    {
        ["src/Fenwold/persistence/UserData.SaveFile.cs"] = "Fenwold.State",
        ["src/Fenwold/master/Constants.Master.cs"] = "Fenwold.State",
    };

    [Fact]
    public void Every_file_has_its_folders_namespace_and_is_named_after_its_public_types()
    {
        var root = StringTableContentTests.FindRepositoryRoot();
        var files = new List<(string, string)>();
        foreach (var top in new[] { "src", "tests" })
        {
            foreach (var file in Directory.EnumerateFiles(Path.Combine(root, top), "*.cs", SearchOption.AllDirectories))
            {
                var rel = Path.GetRelativePath(root, file).Replace(Path.DirectorySeparatorChar, '/');
                if (rel.Split('/').Any(p => p is "bin" or "obj")) continue;
                files.Add((rel, File.ReadAllText(file)));
            }
        }
        Assert.True(files.Count > 300, $"found only {files.Count} files under {root}");
        var wrong = Misplaced(files);
        Assert.True(wrong.Count == 0, "out of place: " + string.Join("; ", wrong));
    }

    [Fact]
    public void A_file_out_of_place_is_reported_and_the_others_are_not()
    {
        var files = new List<(string, string)>
        {
            ("src/Fenwold/home/HomeView.cs", "using X;\n\nnamespace Fenwold.Home;\n\npublic sealed class HomeView : Component\n{\n    public enum Inner { A }\n}\n"),
            ("src/Fenwold/home/HomePresenter.Tutorial.cs", "namespace Fenwold.Home;\n\npublic sealed partial class HomePresenter\n{\n}\n"),
            ("src/Fenwold/ui/SafeButton.cs", "namespace Fenwold.UI;\n\npublic sealed class SafeButton\n{\n}\n\ninternal sealed class Helper\n{\n}\n"),
            ("src/Fenwold.Engine/Core/Routine.cs", "namespace Fenwold.Engine.Core;\n\npublic sealed class Routine { }\n\npublic delegate IEnumerator<object?> RoutineBody();\n"),
            ("src/Fenwold/persistence/UserData.SaveFile.cs", "namespace Fenwold.State;\n\npublic sealed partial class UserData { }\n"),
            ("src/Fenwold/shop/ShopView.cs", "namespace Fenwold;\n\npublic sealed class ShopView { }\n"),
            ("tests/Fenwold.Tests/ui/WidgetTests.cs", "namespace Fenwold.Tests.UI;\n\npublic sealed record WidgetTests(int A);\n\npublic sealed class CountUpTests { }\n"),
            ("src/Fenwold/state/Top.cs", "public static class Top { }\n"),
        };
        Assert.Equal(
            [
                "src/Fenwold.Engine/Core/Routine.cs: RoutineBody",
                "src/Fenwold/shop/ShopView.cs: namespace Fenwold, not Fenwold.Shop",
                "tests/Fenwold.Tests/ui/WidgetTests.cs: CountUpTests",
                "src/Fenwold/state/Top.cs: no namespace, not Fenwold.State",
            ],
            Misplaced(files));
    }

    private static List<string> Misplaced(List<(string Path, string Text)> files)
    {
        var wrong = new List<string>();
        foreach (var (path, text) in files)
        {
            var parts = path.Split('/');
            // src/<project>/<folders…>/<file>; top-level statements (a program's entry) have no namespace
            if (parts.Length < 3) continue;
            var expected = PARTS_ELSEWHERE.TryGetValue(path, out var ns)
                ? ns
                : string.Join(".", parts.Skip(1).Take(parts.Length - 2).Select((p, i) => i == 0 ? p : Segment(p)));
            var declared = Namespace().Match(text);
            if (!declared.Success)
            {
                if (!TopLevelStatements().IsMatch(text)) wrong.Add($"{path}: no namespace, not {expected}");
            }
            else if (declared.Groups[1].Value != expected)
            {
                wrong.Add($"{path}: namespace {declared.Groups[1].Value}, not {expected}");
            }
            var fileName = Path.GetFileNameWithoutExtension(path);
            foreach (Match type in PublicTopLevelType().Matches(text))
            {
                var name = type.Groups[1].Value;
                if (fileName != name && !fileName.StartsWith(name + ".", StringComparison.Ordinal)) wrong.Add($"{path}: {name}");
            }
        }
        return wrong;
    }

    private static string Segment(string folder) =>
        folder == "ui" ? "UI" : char.ToUpperInvariant(folder[0]) + folder[1..];

    [GeneratedRegex(@"^namespace ([\w.]+)\s*[;{]", RegexOptions.Multiline)]
    private static partial Regex Namespace();

    // a file of top-level statements: some line at the start of a line that declares nothing
    [GeneratedRegex(@"^(?!using |namespace |public |internal |file |sealed |static |abstract |partial |//|/\*|\*|\[|#|\s|$|\}|\{)", RegexOptions.Multiline)]
    private static partial Regex TopLevelStatements();

    // file-scoped namespaces put top-level declarations at the start of a line; nested ones are indented
    [GeneratedRegex(@"^public (?:(?:sealed|static|abstract|partial|readonly|ref|unsafe|new) )*(?:record (?:class |struct )?|class |struct |interface |enum |delegate \S+ )(\w+)", RegexOptions.Multiline)]
    private static partial Regex PublicTopLevelType();
}
