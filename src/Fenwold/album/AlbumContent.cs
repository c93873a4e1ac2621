using Fenwold.App;
using Fenwold.Engine.Core;

namespace Fenwold.Album;

/// <summary>Registers the album: its dialog's template, and the care rules' word of frogs that die.</summary>
public static class AlbumContent
{
    public const string ALBUM_DIALOG = "Prefab/AlbumDialog";

    public static void Register(World world)
    {
        world.Resources.RegisterTemplate(ALBUM_DIALOG, AlbumDialog.BuildTemplate);
        var services = GameServices.Of(world);
        // meals counted since the last write go with the game; an album never opened is not loaded for it
        world.OnQuitting += () => services.Singletons.Get<FrogAlbum>()?.Flush();
        services.OnUnitsDying = (state, dead, now) =>
        {
            try
            {
                FrogAlbum.Of(services).RecordDeaths(state.units, dead, now);
            }
            catch (Exception)
            {
                // the album never stands in the way of the care rules
            }
        };
    }
}
