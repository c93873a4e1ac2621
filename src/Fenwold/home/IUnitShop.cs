using Fenwold.State;

namespace Fenwold.Home;

/// <summary>A shop that reports the unit record of each frog bought; the home screen brings the frog in.</summary>
public interface IUnitShop
{
    event Action<UserData.Unit>? OnUnitPurchased;
}
