using Fenwold.SaveCrashChild;
using Fenwold.State;

// One start of the game against a save directory: restore, load, report what was loaded, then save
// state after state until killed. Every field of state n is derived from n, so the test can tell a
// whole state from a mix of two. Output: "loaded <saved text>", then "saved <n>" after each save.
// With "migrate" the states arrive as migrations from a server instead (MigrationChild).
if (args.Length == 3 && args[0] == "migrate") return MigrationChild.Run(args[1], new Uri(args[2]));
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Fenwold.SaveCrashChild <save directory> | migrate <save directory> <server address>");
    return 2;
}
string directory = args[0];
// the game's services, the save folder's bridge among them, belong to a world
_ = new Fenwold.Engine.Core.World();
using var platform = new Fenwold.Tests.Platform.DirectoryRuntime(directory).Register();

UserData.Restore();
UserData state = UserData.Load();
Console.Out.WriteLine("loaded " + state.ToSavedText());
Console.Out.Flush();

int n = state.tutorial.IsFinished ? state.history.feed_count : 0;
state.tutorial.flag = (int)TutorialFlag.End;
while (true)
{
    n++;
    Fill(state, n);
    if (!state.Save())
    {
        Console.Out.WriteLine("failed " + n);
        return 1;
    }
    Console.Out.WriteLine("saved " + n);
    Console.Out.Flush();
}

static void Fill(UserData state, int n) => NumberedState.Fill(state, n);
