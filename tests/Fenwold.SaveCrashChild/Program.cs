using Fenwold.State;

// One start of the game against a save directory: restore, load, report what was loaded, then save
// state after state until killed. Every field of state n is derived from n, so the test can tell a
// whole state from a mix of two. Output: "loaded <saved text>", then "saved <n>" after each save.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Fenwold.SaveCrashChild <save directory>");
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

static void Fill(UserData state, int n)
{
    state.history.feed_count = n;
    state.history.watering_count = n * 3;
    state.currency.virtual_currency = n * 7;
    state.time.humidity_time = 1_000_000L + n;
    state.time.satiety_time = 2_000_000L + n;
    state.setting.current_bgm_name = "BGM" + n;
    // kept within what a load keeps: two different tracks, and names of at most ten characters
    state.item.bgm_ids = new List<int> { n % 4, (n + 1) % 4 };
    // The unit count varies so that files of different lengths follow each other.
    state.units.Clear();
    int count = n % 6 + 1;
    for (int i = 0; i < count; i++)
    {
        state.units.Add(new UserData.Unit
        {
            unit_type = i,
            bought_at = n,
            expected_death_time = (long)n * 10 + i,
            speed = 1f + i / 8f,
            move_priority = 40 + i,
            name = $"{n:x}-{i}",
        });
    }
}
