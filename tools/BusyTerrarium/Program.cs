using Fenwold;
using Fenwold.Desktop;

// Writes a save with sixteen grown frogs (ten of the large kinds, one of each small kind) into the game's
// data folder ($XDG_DATA_HOME/Fenwold), the worst case the performance scripts measure. It refuses to
// replace a save that is already there.
const int UNITS = 16;
using var platform = DesktopPlatform.Register();
if (File.Exists(UserData.SavePath()))
{
    Console.Error.WriteLine("busy-terrarium: a save is already there; point XDG_DATA_HOME at an empty folder");
    return 1;
}
var now = DateUti.UnixTimeNow();
var state = new UserData();
state.Initialize();
state.tutorial.flag = (int)TutorialFlag.End;
for (var i = 0; i < UNITS; i++)
    state.units.Add(new UserData.Unit { unit_type = i < 10 ? 6 + i % 3 : i - 10, bought_at = now - 200 * 86400L, speed = 1f, expected_death_time = now + 30 * 86400L });
UserData.Overwrite(state);
if (!state.Save())
{
    Console.Error.WriteLine("busy-terrarium: the save could not be written");
    return 1;
}
return 0;
