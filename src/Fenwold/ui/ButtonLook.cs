namespace Fenwold.UI;

public enum ButtonLook
{
    /// <summary>The main action: deep leaf green with white text.</summary>
    Primary,
    /// <summary>A quieter choice (cancel, back): sand with dark text.</summary>
    Secondary,
    /// <summary>Points and rewards: sunny orange with dark text.</summary>
    Accent,
}
