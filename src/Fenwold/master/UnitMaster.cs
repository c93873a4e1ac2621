using System.Diagnostics.CodeAnalysis;

namespace Fenwold.Master;

/// <summary>The price of the next unit by the number already owned; every kind costs the same.</summary>
public static class UnitMaster
{
    public sealed class Data
    {
        public Data(int price) => Price = price;

        /// <summary>Points.</summary>
        public int Price { get; }
    }

    /// <summary>Row i is the price when i units are owned; with 16 owned there is no row and nothing more is sold.</summary>
    public static readonly IReadOnlyList<Data> Masters = Array.AsReadOnly(new[]
    {
        new Data(0),
        new Data(70),
        new Data(150),
        new Data(300),
        new Data(400),
        new Data(500),
        new Data(1000),
        new Data(2000),
        new Data(3000),
        new Data(4000),
        new Data(5000),
        new Data(6000),
        new Data(7000),
        new Data(8000),
        new Data(9000),
        new Data(10000),
    });

    /// <summary>The most units a player can own through the shop, and the most a scene shows.</summary>
    public static int MaxUnitCount => Masters.Count;

    public static bool TryGetPrice(int currentUnitCount, [NotNullWhen(true)] out Data? result)
    {
        if (currentUnitCount < 0 || currentUnitCount >= Masters.Count)
        {
            result = null;
            return false;
        }
        result = Masters[currentUnitCount];
        return true;
    }
}
