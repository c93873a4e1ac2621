using Fenwold.Terrarium;
using Fenwold.Tests.State;
using Fenwold.Text;

namespace Fenwold.Tests.Home;

/// <summary>The game state of one home test: a manual clock and a save folder of its own, the tables reset after.</summary>
public abstract class HomeTestBase : IDisposable
{
    protected const long DAY = 86400;

    protected readonly GameStateScope _scope = new();

    public void Dispose()
    {
        StringManager.LoadFromText("{}");
        UnitLoader.ClearCache();
        _scope.Dispose();
    }
}
