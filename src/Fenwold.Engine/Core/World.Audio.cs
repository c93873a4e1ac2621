using Fenwold.Engine.Audio;

namespace Fenwold.Engine.Core;

public sealed partial class World
{
    /// <summary>The world's software mixer; every enabled <see cref="AudioSource"/> plays into it.</summary>
    public AudioMixer Audio { get; } = new();
}
