using Fenwold.Engine.UI;

namespace Fenwold.Engine.Core;

public sealed partial class World
{
    private UiSystem? _ui;

    /// <summary>The canvases, the UI event system and the text measurer of this world.</summary>
    public UiSystem UI => _ui ??= new UiSystem(this);
}
