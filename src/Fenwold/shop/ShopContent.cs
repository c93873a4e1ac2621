using Fenwold.Engine.Core;
using Fenwold.Home;
using Fenwold.Master;
using Fenwold.Services;

namespace Fenwold.Shop;

/// <summary>Registers the templates of the points economy: the rewarded-video service, the reward dialog and the shop.</summary>
public static class ShopContent
{
    public static void Register(World world)
    {
        var r = world.Resources;
        r.RegisterTemplate(ResourcePath.AD_MANAGER, AdManager.BuildTemplate);
        r.RegisterTemplate(ResourcePath.REWARD_DIALOG, RewardDialog.BuildTemplate);
        r.RegisterTemplate(ResourcePath.SHOP_DIALOG, ShopPresenter.BuildTemplate);
    }
}
