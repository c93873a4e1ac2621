using Fenwold.Album;
using Fenwold.State;

namespace Fenwold.Home;

/// <summary>The album's side of the home screen: meals counted on the eater's page.</summary>
public sealed partial class HomePresenter
{
    private static void OnUnitAte(UserData.Unit unit)
    {
        try
        {
            FrogAlbum.Current.RecordMeal(unit);
        }
        catch (Exception)
        {
            // a page not written is a meal not counted; the meal itself goes on
        }
    }
}
