/*
 * Locates the repository, paints the skins of all kinds in parallel into memory, then writes them
 * one by one as .png files, returning 2 when no root is found and 0 once all are written.
 */
using Fenwold.Content.Models;
using Fenwold.Content.Terrarium;

namespace Fenwold.Tools;

/// <summary>
/// Paints every kind's skin texture and writes the ones the game ships (src/Fenwold/content/models/skins).
/// Run after changing how a skin is painted:
///   dotnet run --project tools/SkinBaker -c Release
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        // A given argument is used unchecked; otherwise the search climbs from the program's own
        // folder, then from the current directory.
        var root = args.Length > 0 ? args[0] : FindRepositoryRoot(AppContext.BaseDirectory) ?? FindRepositoryRoot(Environment.CurrentDirectory);
        if (root == null)
        {
            Console.Error.WriteLine("SkinBaker: cannot find the repository (give its folder as the argument)");
            return 2;
        }
        var output = Path.Combine(root, "src", "Fenwold", "content", "models", "skins");
        Directory.CreateDirectory(output);
        var kinds = TerrariumContent.KINDS;
        var painted = new byte[kinds.Length][];
        // Each iteration fills only its own slot, so no lock is needed, but PaintSkin must stand
        // concurrent calls.
        Parallel.For(0, kinds.Length, i => painted[i] = FrogModels.PaintSkin(kinds[i]));
        for (var i = 0; i < kinds.Length; i++)
        {
            var file = Path.Combine(output, Path.GetFileName(FrogModels.SkinTexturePath(kinds[i])) + ".png");
            File.WriteAllBytes(file, painted[i]);
            Console.WriteLine($"{file}: {painted[i].Length} bytes");
        }
        return 0;
    }

    private static string? FindRepositoryRoot(string start)
    {
        // Parent is null above the topmost folder, which ends the climb.
        for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Fenwold.slnx"))) return dir.FullName;
        return null;
    }
}
