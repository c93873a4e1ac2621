using Fenwold.Engine.Animation;
using Fenwold.Engine.Core;
using Fenwold.Engine.Physics;
using Fenwold.Engine.UI;

namespace Fenwold.State;

/// <summary>
/// The engine's identifiers the scene code uses, each looked up by name once, when its group is first used.
/// </summary>
public static partial class Constants
{
    /// <summary>The layers the game uses, by name; the game's own two also carry the index they are given.</summary>
    public static class LayerName
    {
        public const string DEFAULT = "Default";
        public const string UI = "UI";
        public const string UNIT = "Unit";
        public const string FEED = "Feed";
        public const string PORTRAIT = "Portrait";

        public const int UNIT_INDEX = 8;
        public const int FEED_INDEX = 9;
        public const int PORTRAIT_INDEX = 10;

        /// <summary>Names the "Unit" and "Feed" layers unless something has named them already.</summary>
        public static void DefineGameLayers()
        {
            if (Layers.NameToLayer(UNIT) < 0) Layers.Define(UNIT_INDEX, UNIT);
            if (Layers.NameToLayer(FEED) < 0) Layers.Define(FEED_INDEX, FEED);
            if (Layers.NameToLayer(PORTRAIT) < 0) Layers.Define(PORTRAIT_INDEX, PORTRAIT);
        }
    }

    public static class Layer
    {
        public static readonly int Default;
        public static readonly int UI;
        public static readonly int Unit;
        public static readonly int Feed;
        public static readonly int Portrait;

        static Layer()
        {
            // the game's own layers are named before anything reads them, whoever asks first
            LayerName.DefineGameLayers();
            Default = Layers.NameToLayer(LayerName.DEFAULT);
            UI = Layers.NameToLayer(LayerName.UI);
            Unit = Layers.NameToLayer(LayerName.UNIT);
            Feed = Layers.NameToLayer(LayerName.FEED);
            Portrait = Layers.NameToLayer(LayerName.PORTRAIT);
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
            Default = layers.NameToId(SortingLayers.DEFAULT);
            UI = layers.NameToId(SortingLayers.UI);
        }
    }

    /// <summary>The triggers and states of every dialog and transition animation.</summary>
    public static class AnimationName
    {
        public const string OPEN = "Open";
        public const string CLOSE = "Close";
    }

    /// <summary>The hashes of <see cref="AnimationName"/>, which the dialog and transition animations play.</summary>
    public static class AnimationKey
    {
        public static readonly int Open;
        public static readonly int Close;

        static AnimationKey()
        {
            Open = Animator.StringToHash(AnimationName.OPEN);
            Close = Animator.StringToHash(AnimationName.CLOSE);
        }
    }
}
