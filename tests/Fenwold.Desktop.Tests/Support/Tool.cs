using System.Diagnostics;

namespace Fenwold.Desktop.Tests.Support;

/// <summary>Runs command-line tools the smoke test needs, with a clear failure when one is missing.</summary>
internal static class Tool
{
    public const string INSTALL_HINT = "run tools/deps/desktop.sh (it installs xvfb, xdotool and imagemagick with apt-get)";

    public const string AUDIO_INSTALL_HINT = "run tools/deps/audio.sh (it installs pulseaudio and pulseaudio-utils)";

    /// <summary>The tool's path on PATH; fails the test with how to install it when it is missing.</summary>
    public static string Require(string name, string installHint = INSTALL_HINT)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin:/bin").Split(':'))
        {
            var path = Path.Combine(dir, name);
            if (File.Exists(path)) return path;
        }
        Assert.Fail($"'{name}' is not installed, so this test cannot run: {installHint}.");
        return name;
    }

    /// <summary>Ends a helper the tests started (a server, a recorder) if it still runs, and waits for it.</summary>
    public static void Stop(Process process)
    {
        try
        {
            if (!process.HasExited)
            {
                process.Kill();
                process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
            // already gone
        }
    }

    /// <summary>Runs a tool to its end; returns its exit code and standard output as bytes.</summary>
    public static (int exit, byte[] output) Run(string file, IEnumerable<string> args, string? display = null, TimeSpan? timeout = null, bool errorsToo = false)
    {
        var info = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        if (display != null) info.Environment["DISPLAY"] = display;
        using var p = Process.Start(info)!;
        using var buffer = new MemoryStream();
        var copy = p.StandardOutput.BaseStream.CopyToAsync(buffer);
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout ?? TimeSpan.FromSeconds(20)))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
        }
        copy.Wait();
        errors.Wait();
        if (errorsToo) buffer.Write(System.Text.Encoding.UTF8.GetBytes(errors.Result));
        return (p.ExitCode, buffer.ToArray());
    }
}
