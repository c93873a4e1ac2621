using System.Runtime.CompilerServices;
using Fenwold.Engine.Core;

namespace Fenwold.Engine.Audio;

/// <summary>
/// Plays clips into the world's <see cref="AudioMixer"/> through an output group. The main clip plays with
/// <see cref="Play"/> (from its start, looping when <see cref="Loop"/> is set), stops, and pauses and resumes
/// where it was; <see cref="PlayOneShot"/> starts extra voices that overlap each other and the main clip.
/// A source is mixed while it is enabled on an active object in a world; disabling it stops it.
/// </summary>
public sealed class AudioSource : Component
{
    /// <summary>
    /// At most this many one-shots sound at once; one more stops the oldest. A host that never pulls the mixer
    /// (or a burst of taps) cannot grow the pool without end, and the pool is made once, so playing never allocates.
    /// </summary>
    public const int MAX_ONE_SHOTS = 32;

    private AudioClip? _clip;
    private float _volume = 1f;
    private Voice _main;
    private bool _playing;
    private bool _paused;
    private Voice[] _oneShots = new Voice[MAX_ONE_SHOTS];
    private int _oneShotCount;
    private AudioMixer? _mixer;

    /// <summary>The main clip. Setting a different clip stops the source and rewinds it.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            _clip = value;
            _playing = false;
            _paused = false;
            _main.Release();
        }
    }

    public bool Loop { get; set; }

    /// <summary>Volume of the source, 0..1.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Where the source is mixed; the mixer's master when none.</summary>
    public AudioMixerGroup? OutputAudioMixerGroup { get; set; }

    /// <summary>The main clip is playing (or waiting for its samples) and not paused.</summary>
    public bool IsPlaying => _playing && !_paused;

    /// <summary>The main clip was paused and can resume.</summary>
    public bool IsPaused => _playing && _paused;

    /// <summary>Frames of a streamed main clip made ahead and ready to mix; 0 for a held clip or a stream not started.</summary>
    public int BufferedFrames => _main.Player?.Available ?? 0;

    internal StreamPlayer? MainStream => _main.Player;

    /// <summary>One-shot voices still sounding.</summary>
    public int OneShotCount => _oneShotCount;

    /// <summary>The clip of a one-shot voice still sounding, by index below <see cref="OneShotCount"/> (oldest first); null past the end.</summary>
    public AudioClip? OneShotClip(int index) => index >= 0 && index < _oneShotCount ? _oneShots[index].Clip : null;

    /// <summary>Position of the main clip in sample frames.</summary>
    public int TimeSamples
    {
        get => _main.Position;
        set
        {
            var frames = _clip?.Frames ?? 0;
            var clip = _main.Clip;
            // a stream starts again from the new position
            _main.Release();
            _main.Clip = clip;
            _main.Volume = 1f;
            _main.Position = frames == 0 ? 0 : Math.Clamp(value, 0, frames - 1);
            if (_playing && clip is { IsStreamed: true }) _main.Player = AudioStreaming.Open(clip, _main.Position);
        }
    }

    /// <summary>Position of the main clip in seconds.</summary>
    public float Time => _clip == null ? 0f : (float)((_main.Position + _main.Fraction) / _clip.SampleRate);

    /// <summary>Plays the main clip from its start; a paused source starts over. Nothing without a clip.</summary>
    public void Play()
    {
        if (_clip == null) return;
        _main.Release();
        _main = new Voice { Clip = _clip, Volume = 1f };
        // a stream starts being made now, not at the next mix
        if (_clip.IsStreamed) _main.Player = AudioStreaming.Open(_clip, 0);
        _playing = true;
        _paused = false;
    }

    /// <summary>Holds the main clip and the one-shots where they are.</summary>
    public void Pause()
    {
        if (_playing || _oneShotCount > 0) _paused = true;
    }

    /// <summary>Continues from where <see cref="Pause"/> held the source.</summary>
    public void Resume() => _paused = false;

    /// <summary>Stops the main clip (rewinding it) and every one-shot.</summary>
    public void Stop()
    {
        _playing = false;
        _paused = false;
        _main.Release();
        for (var i = 0; i < _oneShotCount; i++) _oneShots[i].Release();
        _oneShotCount = 0;
    }

    /// <summary>Plays a clip once on top of whatever the source plays; null is ignored. A paused source holds it until resumed.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null) return;
        if (_oneShotCount == _oneShots.Length) RemoveOneShot(0);
        _oneShots[_oneShotCount++] = new Voice { Clip = clip, Volume = float.IsNaN(volumeScale) ? 0f : Math.Max(0f, volumeScale) };
    }

    protected internal override void OnEnable()
    {
        _mixer = World.Audio;
        _mixer.AddSource(this);
    }

    protected internal override void OnDisable()
    {
        _mixer?.RemoveSource(this);
        _mixer = null;
        Stop();
    }

    protected internal override Component CloneForInstance()
    {
        var copy = (AudioSource)MemberwiseClone();
        // a copy opens its own stream where the original was
        copy._main.Player = null;
        copy._oneShots = new Voice[MAX_ONE_SHOTS];
        copy._oneShotCount = 0;
        copy._mixer = null;
        return copy;
    }

    /// <summary>Adds this source's sound for output.Length / 2 frames into output, then advances.</summary>
    internal void MixInto(Span<float> output, float groupGain, int outputRate)
    {
        if (_paused) return;
        var gain = groupGain * _volume;
        if (_playing && !_main.Render(Loop, output, gain, outputRate))
        {
            _playing = false;
            _main.Release();
        }
        for (var i = 0; i < _oneShotCount;)
        {
            if (_oneShots[i].Render(false, output, gain * _oneShots[i].Volume, outputRate)) { i++; continue; }
            RemoveOneShot(i);
        }
    }

    // kept in the order they started, so the oldest is always first
    private void RemoveOneShot(int i)
    {
        _oneShots[i].Release();
        Array.Copy(_oneShots, i + 1, _oneShots, i, _oneShotCount - i - 1);
        _oneShots[--_oneShotCount] = default;
    }

    /// <summary>One playing clip: where it is and how loud; for a streamed clip, its player.</summary>
    private struct Voice
    {
        public AudioClip? Clip;
        public int Position;
        public double Fraction;
        public float Volume;
        public StreamPlayer? Player;
        // a resampled stream interpolates between the frame at Position and the one after it
        private bool _primed;
        private float _aL, _aR, _bL, _bR;

        /// <summary>Lets go of the voice (and its stream).</summary>
        public void Release()
        {
            Player?.Close();
            this = default;
        }

        /// <summary>Adds the voice into output and advances it; false once a non-looping voice has ended.</summary>
        public bool Render(bool loop, Span<float> output, float gain, int outputRate)
        {
            var clip = Clip;
            if (clip == null) return false;
            if (clip.IsStreamed)
            {
                Player ??= AudioStreaming.Open(clip, Position);
                return clip.SampleRate == outputRate
                    ? RenderStream(Player, clip.Frames, loop, output, gain)
                    : RenderStreamResampled(Player, clip.Frames, loop, output, gain, (double)clip.SampleRate / outputRate);
            }
            if (clip.Pcm16 is { } pcm) return Render(pcm, clip, loop, output, gain * AudioClip.PCM16_SCALE, outputRate);
            if (clip.FloatSamples is { } samples) return Render(samples, clip, loop, output, gain, outputRate);
            return true; // still rendering: wait at the start
        }

        // one body for float and 16-bit clips; the JIT compiles each sample type on its own, without the branch
        private bool Render<T>(T[] samples, AudioClip clip, bool loop, Span<float> output, float gain, int outputRate) where T : struct
        {
            var ch = clip.Channels;
            var frames = samples.Length / ch;
            if (frames == 0) return false;
            var n = output.Length / 2;
            if (clip.SampleRate == outputRate) return RenderDirect(samples, ch, frames, loop, output, n, gain);
            return RenderResampled(samples, ch, frames, loop, output, n, gain, (double)clip.SampleRate / outputRate);
        }

        private static float At<T>(T[] samples, int i) where T : struct =>
            typeof(T) == typeof(short) ? Unsafe.As<T, short>(ref samples[i]) : Unsafe.As<T, float>(ref samples[i]);

        private bool RenderDirect<T>(T[] samples, int ch, int frames, bool loop, Span<float> output, int n, float gain) where T : struct
        {
            var i = 0;
            while (i < n)
            {
                var take = Math.Min(frames - Position, n - i);
                if (gain != 0f)
                {
                    var o = i * 2;
                    if (ch == 2)
                    {
                        var from = Position * 2;
                        for (var k = 0; k < take * 2; k++) output[o + k] += At(samples, from + k) * gain;
                    }
                    else
                    {
                        for (var k = 0; k < take; k++)
                        {
                            var v = At(samples, Position + k) * gain;
                            output[o + 2 * k] += v;
                            output[o + 2 * k + 1] += v;
                        }
                    }
                }
                i += take;
                Position += take;
                if (Position >= frames)
                {
                    if (!loop) return false;
                    Position = 0;
                }
            }
            return true;
        }

        private bool RenderResampled<T>(T[] samples, int ch, int frames, bool loop, Span<float> output, int n, float gain, double step) where T : struct
        {
            for (var i = 0; i < n; i++)
            {
                var next = Position + 1;
                if (next >= frames) next = loop ? 0 : Position;
                var t = (float)Fraction;
                if (gain != 0f)
                {
                    if (ch == 2)
                    {
                        var a = Position * 2;
                        var b = next * 2;
                        output[2 * i] += (At(samples, a) + (At(samples, b) - At(samples, a)) * t) * gain;
                        output[2 * i + 1] += (At(samples, a + 1) + (At(samples, b + 1) - At(samples, a + 1)) * t) * gain;
                    }
                    else
                    {
                        var v = (At(samples, Position) + (At(samples, next) - At(samples, Position)) * t) * gain;
                        output[2 * i] += v;
                        output[2 * i + 1] += v;
                    }
                }
                Fraction += step;
                while (Fraction >= 1.0)
                {
                    Fraction -= 1.0;
                    Position++;
                    if (Position >= frames)
                    {
                        if (!loop) return false;
                        Position = 0;
                    }
                }
            }
            return true;
        }

        // takes what the player has ready; a player behind leaves the rest of output as it is and waits
        private bool RenderStream(StreamPlayer player, int frames, bool loop, Span<float> output, float gain)
        {
            var n = output.Length / 2;
            var i = 0;
            while (i < n)
            {
                var (ring, offset, ready) = player.Next();
                if (ready == 0) break;
                var take = Math.Min(n - i, ready);
                if (frames > 0) take = Math.Min(take, frames - Position);
                if (gain != 0f)
                {
                    var o = i * 2;
                    if (player.Channels == 2)
                    {
                        for (var k = 0; k < take * 2; k++) output[o + k] += ring[offset + k] * gain;
                    }
                    else
                    {
                        for (var k = 0; k < take; k++)
                        {
                            var v = ring[offset + k] * gain;
                            output[o + 2 * k] += v;
                            output[o + 2 * k + 1] += v;
                        }
                    }
                }
                player.Advance(take);
                i += take;
                Position += take;
                if (frames > 0 && Position >= frames)
                {
                    if (!loop) return false;
                    Position = 0;
                }
            }
            return !player.IsFinished;
        }

        private bool RenderStreamResampled(StreamPlayer player, int frames, bool loop, Span<float> output, float gain, double step)
        {
            var n = output.Length / 2;
            for (var i = 0; i < n; i++)
            {
                if (!_primed)
                {
                    if (player.Available < 2) break;
                    Take(player, out _aL, out _aR);
                    Take(player, out _bL, out _bR);
                    _primed = true;
                }
                // a step the stream could not pay when it was due is paid first
                if (!StepOn(player, frames, loop, out var ended)) return !ended;
                if (gain != 0f)
                {
                    var t = (float)Fraction;
                    output[2 * i] += (_aL + (_bL - _aL) * t) * gain;
                    output[2 * i + 1] += (_aR + (_bR - _aR) * t) * gain;
                }
                Fraction += step;
                StepOn(player, frames, loop, out var over);
                if (over) return false;
            }
            return _primed || !player.IsFinished;
        }

        // moves on by the whole frames of Fraction; false while the stream has not made the next frame yet
        private bool StepOn(StreamPlayer player, int frames, bool loop, out bool ended)
        {
            ended = false;
            while (Fraction >= 1.0)
            {
                if (player.Available == 0)
                {
                    ended = player.IsFinished;
                    return false;
                }
                Fraction -= 1.0;
                _aL = _bL;
                _aR = _bR;
                Take(player, out _bL, out _bR);
                Position++;
                if (frames > 0 && Position >= frames)
                {
                    if (!loop)
                    {
                        ended = true;
                        return false;
                    }
                    Position = 0;
                }
            }
            return true;
        }

        private static void Take(StreamPlayer player, out float left, out float right)
        {
            var (ring, offset, _) = player.Next();
            left = ring[offset];
            right = player.Channels == 2 ? ring[offset + 1] : left;
            player.Advance(1);
        }
    }
}
