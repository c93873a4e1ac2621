using Fenwold.Engine.Audio;

namespace Fenwold.Engine.Tests.Audio;

/// <summary>Small clips whose every sample tells where it came from.</summary>
internal static class AudioTestClips
{
    /// <summary>Stereo; frame i holds (i + 1) / 1000 on the left and its negative on the right.</summary>
    public static AudioClip Ramp(string name, int frames, int sampleRate = AudioMixer.DEFAULT_SAMPLE_RATE)
    {
        var s = new float[frames * 2];
        for (var i = 0; i < frames; i++)
        {
            s[2 * i] = (i + 1) / 1000f;
            s[2 * i + 1] = -(i + 1) / 1000f;
        }
        return new AudioClip(name, s, sampleRate, 2);
    }

    public static AudioClip Constant(string name, int frames, float value, int channels = 1, int sampleRate = AudioMixer.DEFAULT_SAMPLE_RATE)
    {
        var s = new float[frames * channels];
        Array.Fill(s, value);
        return new AudioClip(name, s, sampleRate, channels);
    }

    /// <summary>The left channel of n mixed frames.</summary>
    public static float[] MixLeft(AudioMixer mixer, int frames)
    {
        var buffer = new float[frames * 2];
        mixer.Mix(buffer);
        var left = new float[frames];
        for (var i = 0; i < frames; i++) left[i] = buffer[2 * i];
        return left;
    }

    public static float[] RampValues(int from, int count)
    {
        var v = new float[count];
        for (var i = 0; i < count; i++) v[i] = (from + i + 1) / 1000f;
        return v;
    }
}
