using System.Diagnostics;
using System.Runtime.InteropServices;
using Fenwold.Desktop.Tests.Support;

namespace Fenwold.Desktop.Tests.Audio;

/// <summary>
/// A private PulseAudio server with one null sink, "rec", reached through its own socket, and recordings of
/// the sink's monitor: what the game sends to the device, without a sound card. The process's native
/// environment points PulseAudio clients (raylib's audio device included) at it.
/// </summary>
public sealed class PulseSink : IDisposable
{
    public const int RATE = 44100;

    private readonly Process _server;

    public PulseSink()
    {
        Directory = Path.Combine(Path.GetTempPath(), "fenwold-pulse-" + Guid.NewGuid().ToString("N")[..8]);
        System.IO.Directory.CreateDirectory(Path.Combine(Directory, "run"));
        Server = "unix:" + Path.Combine(Directory, "native");
        var pulse = Tool.Require("pulseaudio", Tool.AUDIO_INSTALL_HINT);
        var start = new ProcessStartInfo(pulse)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in new[]
                 {
                     "-n", "--daemonize=no", "--exit-idle-time=-1", "--disable-shm=yes", "--use-pid-file=no", "--log-target=stderr",
                     "-L", $"module-native-protocol-unix socket={Path.Combine(Directory, "native")} auth-anonymous=1",
                     "-L", $"module-null-sink sink_name=rec rate={RATE} channels=2",
                 })
            start.ArgumentList.Add(a);
        start.Environment["HOME"] = Directory;
        start.Environment["XDG_RUNTIME_DIR"] = Path.Combine(Directory, "run");
        _server = Process.Start(start) ?? throw new InvalidOperationException("pulseaudio did not start");
        _server.ErrorDataReceived += (_, _) => { };
        _server.OutputDataReceived += (_, _) => { };
        _server.BeginErrorReadLine();
        _server.BeginOutputReadLine();
        var deadline = DateTime.UtcNow.AddSeconds(15);
        while (!Pactl("info"))
        {
            if (_server.HasExited || DateTime.UtcNow > deadline) throw new InvalidOperationException("the PulseAudio test server did not come up");
            Thread.Sleep(100);
        }
        Native.SetEnv("PULSE_SERVER", Server);
    }

    public string Directory { get; }

    public string Server { get; }

    /// <summary>Starts recording the sink; dispose the recording to stop it and read the samples.</summary>
    public Recording Record() => new(Tool.Require("parec", Tool.AUDIO_INSTALL_HINT), Server);

    private bool Pactl(string command)
    {
        var info = new ProcessStartInfo(Tool.Require("pactl", Tool.AUDIO_INSTALL_HINT), $"-s {Server} {command}") { RedirectStandardOutput = true, RedirectStandardError = true };
        using var p = Process.Start(info)!;
        p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        return p.ExitCode == 0;
    }


    public void Dispose()
    {
        Native.UnsetEnv("PULSE_SERVER");
        Tool.Stop(_server);
        _server.Dispose();
        try
        {
            System.IO.Directory.Delete(Directory, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>A running parec of the sink's monitor, 16-bit stereo.</summary>
    public sealed class Recording : IDisposable
    {
        private readonly Process _parec;
        private readonly MemoryStream _data = new();
        private readonly Task _pump;
        private float[]? _left;

        internal Recording(string parec, string server)
        {
            var info = new ProcessStartInfo(parec) { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { "-s", server, "-d", "rec.monitor", "--raw", "--format=s16le", $"--rate={RATE}", "--channels=2", "--latency-msec=20" })
                info.ArgumentList.Add(a);
            _parec = Process.Start(info) ?? throw new InvalidOperationException("parec did not start");
            _parec.ErrorDataReceived += (_, _) => { };
            _parec.BeginErrorReadLine();
            _pump = Task.Run(Pump);
            // parec needs a moment to connect before it hears anything
            Thread.Sleep(300);
        }

        /// <summary>The recorded left channel, −1..1; stops the recording on first use.</summary>
        public float[] Left
        {
            get
            {
                if (_left != null) return _left;
                Stop();
                return _left = LeftOf(Snapshot());
            }
        }

        // under the lock a test may read what has come so far while the recording goes on
        private void Pump()
        {
            var stream = _parec.StandardOutput.BaseStream;
            var buffer = new byte[16384];
            int n;
            while ((n = stream.Read(buffer)) > 0)
                lock (_data) _data.Write(buffer, 0, n);
        }

        private byte[] Snapshot()
        {
            lock (_data) return _data.ToArray();
        }

        private static float[] LeftOf(byte[] bytes)
        {
            var frames = bytes.Length / 4;
            var left = new float[frames];
            for (var i = 0; i < frames; i++) left[i] = BitConverter.ToInt16(bytes, 4 * i) / 32768f;
            return left;
        }

        private void Stop()
        {
            Tool.Stop(_parec);
            _pump.Wait(5000);
        }

        /// <summary>RMS of each window of the given length, in order; stops the recording.</summary>
        public double[] Loudness(double windowSeconds) => LoudnessOf(Left, windowSeconds);

        /// <summary>The same of what has been recorded so far, while the recording goes on.</summary>
        public double[] LoudnessSoFar(double windowSeconds) => LoudnessOf(_left ?? LeftOf(Snapshot()), windowSeconds);

        private static double[] LoudnessOf(float[] left, double windowSeconds)
        {
            var w = (int)(windowSeconds * RATE);
            var result = new double[left.Length / w];
            for (var k = 0; k < result.Length; k++)
            {
                double sum = 0;
                for (var i = k * w; i < (k + 1) * w; i++) sum += left[i] * (double)left[i];
                result[k] = Math.Sqrt(sum / w);
            }
            return result;
        }

        public void Dispose()
        {
            Stop();
            _parec.Dispose();
        }
    }
}

/// <summary>The native environment and standard streams, which native audio libraries read and write directly.</summary>
internal static class Native
{
    private const string LIBC = "libc.so.6";

    [DllImport(LIBC, EntryPoint = "setenv", CharSet = CharSet.Ansi)]
    private static extern int setenv(string name, string value, int overwrite);

    [DllImport(LIBC, EntryPoint = "unsetenv", CharSet = CharSet.Ansi)]
    private static extern int unsetenv(string name);

    [DllImport(LIBC, EntryPoint = "dup")]
    private static extern int dup(int fd);

    [DllImport(LIBC, EntryPoint = "dup2")]
    private static extern int dup2(int fd, int fd2);

    [DllImport(LIBC, EntryPoint = "close")]
    private static extern int close(int fd);

    [DllImport(LIBC, EntryPoint = "fflush")]
    private static extern int fflush(IntPtr stream);

    [DllImport(LIBC, EntryPoint = "open", CharSet = CharSet.Ansi)]
    private static extern int open(string path, int flags, int mode);

    /// <summary>
    /// Sets a variable for native code in this process only: processes other tests start take their
    /// environment from .NET's copy, which this leaves alone.
    /// </summary>
    public static void SetEnv(string name, string value) => setenv(name, value, 1);

    public static void UnsetEnv(string name) => unsetenv(name);

    /// <summary>Runs action with fd 1 and 2 going to a file, and returns what was written there.</summary>
    public static string CaptureStandardStreams(Action action)
    {
        var file = Path.GetTempFileName();
        fflush(IntPtr.Zero);
        var savedOut = dup(1);
        var savedErr = dup(2);
        const int O_WRONLY = 1, O_TRUNC = 0x200;
        var fd = open(file, O_WRONLY | O_TRUNC, 0x180);
        dup2(fd, 1);
        dup2(fd, 2);
        try
        {
            action();
        }
        finally
        {
            fflush(IntPtr.Zero);
            dup2(savedOut, 1);
            dup2(savedErr, 2);
            close(savedOut);
            close(savedErr);
            close(fd);
        }
        var text = File.ReadAllText(file);
        File.Delete(file);
        return text;
    }
}
