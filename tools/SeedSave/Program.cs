using System.Globalization;
using Fenwold.Desktop.Platform;
using Fenwold.Master;
using Fenwold.Platform;
using Fenwold.State;

// Writes a save with the tutorial done into the desktop's data folder (XDG_DATA_HOME on Linux), through the
// game's own save code, so a run of the real game starts at the home screen with frogs to watch.
//
//   dotnet run --project tools/SeedSave -- [frogs=6] [points=3000]
//   dotnet run --project tools/SeedSave -- busy      sixteen grown frogs, ten of the large kinds: the worst
//                                                    case the performance scripts measure
//   dotnet run --project tools/SeedSave -- show      prints what the save in the data folder holds: frogs,
//                                                    points, language, tutorial (exit 1 when none loads)
if (args is ["show"]) return Show();
var busy = args is ["busy"];
var frogs = 16;
var points = 0;
if (!busy && (!TryCount(args, 0, 6, 0, 16, out frogs) || !TryCount(args, 1, 3000, 0, 999_999, out points)))
{
    Console.Error.WriteLine("usage: SeedSave [frogs 0-16, default 6] [points 0-999999, default 3000] | SeedSave busy");
    return 2;
}

// the game's services belong to a world; this one runs no frame
_ = new Fenwold.Engine.Core.World();
using (PlatformServices.Register(new DesktopNativeRuntime(new DesktopPlatformPlugin(new NoClipboard(), new NoLauncher())), null))
{
    var state = new UserData();
    state.Initialize();
    state.tutorial.flag = (int)TutorialFlag.End;
    var kinds = Enum.GetValues<UnitType>();
    var now = DateUti.UnixTimeNow();
    for (var i = 0; i < frogs; i++)
    {
        if (!busy)
        {
            state.AddUnit(kinds[i % kinds.Length], null);
            continue;
        }
        // grown long ago and far from dying, so the scene holds all sixteen at full size
        var unit = state.AddUnit(i < 10 ? UnitType.Large + i % 3 : (UnitType)(i - 10), null);
        unit.bought_at = now - 200 * 86400L;
        unit.expected_death_time = now + 30 * 86400L;
    }
    state.currency.AddVirtualCurrency(points);
    if (!state.Save())
    {
        Console.Error.WriteLine($"SeedSave: cannot write {UserData.SavePath()}");
        return 1;
    }
    // read back as the game will
    var saved = UserData.FromSaveBytes(File.ReadAllBytes(UserData.SavePath()));
    if (saved == null || saved.units.Count != frogs || !saved.tutorial.IsFinished)
    {
        Console.Error.WriteLine($"SeedSave: {UserData.SavePath()} does not read back");
        return 1;
    }
    Console.WriteLine($"{UserData.SavePath()}: {frogs} frogs, {points} points, tutorial done");
    return 0;
}

static int Show()
{
    _ = new Fenwold.Engine.Core.World();
    using (PlatformServices.Register(new DesktopNativeRuntime(new DesktopPlatformPlugin(new NoClipboard(), new NoLauncher())), null))
    {
        var path = UserData.SavePath();
        var saved = File.Exists(path) ? UserData.FromSaveBytes(File.ReadAllBytes(path)) : null;
        if (saved == null)
        {
            Console.WriteLine($"{path}: no save that loads");
            return 1;
        }
        Console.WriteLine($"{saved.units.Count} frogs, {saved.currency.virtual_currency} points, language {saved.language.language}, " +
                          $"tutorial {(saved.tutorial.IsFinished ? "done" : "not done")}");
        return 0;
    }
}

static bool TryCount(string[] args, int index, int fallback, int min, int max, out int value)
{
    value = fallback;
    if (args.Length <= index) return true;
    return int.TryParse(args[index], NumberStyles.None, CultureInfo.InvariantCulture, out value) && value >= min && value <= max;
}

internal sealed class NoClipboard : IClipboard
{
    public void SetText(string text) { }
}

internal sealed class NoLauncher : IProcessLauncher
{
    public void Start(string fileName, IReadOnlyList<string> arguments) { }
}
