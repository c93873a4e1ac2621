using Fenwold.Engine;

namespace Fenwold;

/// <summary>
/// The engine's identifiers the scene code uses, each looked up by name once, when its group is first used.
/// The content names the "Unit" and "Feed" layers at start-up, before any scene code runs.
/// </summary>
public static partial class Constants
{
    public static class Layer
    {
        public static readonly int Default;
        public static readonly int UI;
        public static readonly int Unit;
        public static readonly int Feed;

        static Layer()
        {
            // the game's own layers are named before anything reads them, whoever asks first
            TerrariumContent.DefineLayers();
            Default = Layers.NameToLayer("Default");
            UI = Layers.NameToLayer("UI");
            Unit = Layers.NameToLayer("Unit");
            Feed = Layers.NameToLayer("Feed");
        }
    }

    /// <summary>One bit per layer, for ray casts; the tap uses Unit or Feed, the tongue Feed.</summary>
    public static class LayerBitMask
    {
        public static readonly int Default;
        public static readonly int UI;
        public static readonly int Unit;
        public static readonly int Feed;

        static LayerBitMask()
        {
            // a layer nobody named (-1) gives an empty mask, not the top bit
            Default = Layers.MaskOf(Layer.Default);
            UI = Layers.MaskOf(Layer.UI);
            Unit = Layers.MaskOf(Layer.Unit);
            Feed = Layers.MaskOf(Layer.Feed);
        }
    }

    public static class SortingLayer
    {
        public static readonly int Default;
        public static readonly int UI;

        static SortingLayer()
        {
            var layers = World.Current?.UI.SortingLayers ?? new SortingLayers();
            Default = layers.NameToId("Default");
            UI = layers.NameToId("UI");
        }
    }

    /// <summary>The state hashes the dialog and transition animations play.</summary>
    public static class AnimationKey
    {
        public static readonly int Open;
        public static readonly int Close;

        static AnimationKey()
        {
            Open = Animator.StringToHash("Open");
            Close = Animator.StringToHash("Close");
        }
    }
}
