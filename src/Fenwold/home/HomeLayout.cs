using System.Numerics;

namespace Fenwold.Home;

/// <summary>
/// Where the home screen's bars sit, in canvas units at the 540x960 reference, inside the safe area.
/// The terrarium is framed between the header and the footer, so the scene's camera reads these too.
/// </summary>
public static class HomeLayout
{
    /// <summary>The bar at the top with the gauges, the points, the game time and the frog count.</summary>
    public const float HEADER_HEIGHT = 150f;

    /// <summary>The bar at the bottom with the buttons.</summary>
    public const float FOOTER_HEIGHT = 170f;

    public const float SIDE_MARGIN = 12f;

    /// <summary>The main care buttons (feed, water) are larger than the others.</summary>
    public const float CARE_BUTTON_SIZE = 96f;

    public const float BUTTON_SIZE = 72f;

    public const float BADGE_SIZE = 28f;

    /// <summary>The zoom-finish button floats above the footer's right end.</summary>
    public const float ZOOM_FINISH_SIZE = 76f;

    /// <summary>Height of the part of a reference screen left for the terrarium.</summary>
    public static float ViewHeight(float referenceHeight = 960f) => referenceHeight - HEADER_HEIGHT - FOOTER_HEIGHT;

    /// <summary>The free band between the bars as fractions of the screen height from the top (0) to the bottom (1).</summary>
    public static Vector2 ViewBand(float referenceHeight = 960f) =>
        new(HEADER_HEIGHT / referenceHeight, 1f - FOOTER_HEIGHT / referenceHeight);
}
