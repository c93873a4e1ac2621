using Fenwold.Engine.Audio;
using Raylib_cs;

namespace Fenwold.Desktop.Audio;

/// <summary>
/// Plays the engine's software mixer through raylib's audio device: one float stereo stream whose two
/// halves are refilled from <see cref="AudioMixer.Mix"/> on the main thread as the device uses them up.
/// Volumes in decibels are already gains inside the mixer. Without a device there is no output and the
/// game runs on silent; opening never prints anything.
/// </summary>
public sealed unsafe class RaylibAudioOutput : IDisposable
{
    /// <summary>
    /// Frames per half of the stream: about 93 ms at 44.1 kHz. A frame that stalls for less than that
    /// does not starve the device; an effect starts within about two halves.
    /// </summary>
    public const int BUFFER_FRAMES = 4096;

    private readonly AudioMixer _mixer;
    private readonly float[] _buffer = new float[BUFFER_FRAMES * 2];
    private AudioStream _stream;
    private bool _open;

    private RaylibAudioOutput(AudioMixer mixer, AudioStream stream)
    {
        _mixer = mixer;
        _stream = stream;
        _open = true;
    }

    /// <summary>Frames handed to the device so far.</summary>
    public long FramesWritten { get; private set; }

    /// <summary>Opens the default audio device and starts the stream; null when there is no device.</summary>
    public static RaylibAudioOutput? TryOpen(AudioMixer mixer)
    {
        try
        {
            // the sound libraries report on the console (a missing device, the stream's format); the game says nothing
            return NativeQuiet.Run(() => Open(mixer));
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return null;
        }
    }

    private static RaylibAudioOutput? Open(AudioMixer mixer)
    {
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady()) return null;
        Raylib.SetAudioStreamBufferSizeDefault(BUFFER_FRAMES);
        var stream = Raylib.LoadAudioStream((uint)mixer.SampleRate, 32, 2);
        if (!Raylib.IsAudioStreamValid(stream))
        {
            Raylib.CloseAudioDevice();
            return null;
        }
        var output = new RaylibAudioOutput(mixer, stream);
        output.Pump();
        Raylib.PlayAudioStream(stream);
        return output;
    }

    /// <summary>
    /// Refills whichever halves the device has finished; call once per frame. At most both halves per call,
    /// so a device that takes audio faster than it plays cannot make the frame spin. Allocates nothing.
    /// </summary>
    public void Pump()
    {
        if (!_open) return;
        for (var i = 0; i < 2 && Raylib.IsAudioStreamProcessed(_stream); i++)
        {
            _mixer.Mix(_buffer);
            fixed (float* p = _buffer) Raylib.UpdateAudioStream(_stream, p, BUFFER_FRAMES);
            FramesWritten += BUFFER_FRAMES;
        }
    }

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        var stream = _stream;
        _stream = default;
        NativeQuiet.Run(() =>
        {
            Raylib.StopAudioStream(stream);
            Raylib.UnloadAudioStream(stream);
            Raylib.CloseAudioDevice();
            return true;
        });
    }
}
