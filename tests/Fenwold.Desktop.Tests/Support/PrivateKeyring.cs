/*
 * Starts a private dbus-daemon and, unless told otherwise, a gnome-keyring-daemon on it, for tests
 * that need a Secret Service. Start launches the bus first, because the keyring takes the bus
 * address from its environment, then polls the bus until the service's name is registered. The
 * returned instance owns the processes and the temporary home until Dispose ends them and deletes
 * the folder. Tests reach the bus through Address.
 */
using System.Diagnostics;
using Fenwold.Desktop.Platform.Credentials;
using Tmds.DBus;

namespace Fenwold.Desktop.Tests.Support;

/// <summary>
/// A session bus of the test's own with GNOME Keyring's Secret Service on it, unlocked, in a temporary
/// home, so the test never touches the user's real keyring. Both processes are ended at the end.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
internal sealed class PrivateKeyring : IDisposable
{
    public const string INSTALL_HINT = "run tools/deps/keyring.sh (it installs dbus-daemon and gnome-keyring with apt-get)";

    private readonly Process _bus;
    private readonly Process? _keyring;
    private readonly string _home;

    public string Address { get; }

    private PrivateKeyring(Process bus, Process? keyring, string home, string address)
    {
        _bus = bus;
        _keyring = keyring;
        _home = home;
        Address = address;
    }

    /// <param name="withKeyring">false: a bus with no Secret Service on it</param>
    public static PrivateKeyring Start(bool withKeyring = true)
    {
        var dbus = Tool.Require("dbus-daemon", INSTALL_HINT);
        var gnomeKeyring = withKeyring ? Tool.Require("gnome-keyring-daemon", INSTALL_HINT) : null;
        var home = Path.Combine(Path.GetTempPath(), "fenwold-keyring-" + Guid.NewGuid().ToString("N"));
        var runtime = Path.Combine(home, "run");
        Directory.CreateDirectory(runtime);
        // Mode 0700, as the XDG rules require of a runtime folder.
        File.SetUnixFileMode(runtime, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);

        var busInfo = new ProcessStartInfo(dbus) { RedirectStandardOutput = true, UseShellExecute = false };
        // With --nofork the started process is the bus itself, so stopping _bus ends it;
        // --print-address=1 sends the address to standard output, where the next step reads it.
        foreach (var a in new[] { "--session", "--nofork", "--print-address=1" }) busInfo.ArgumentList.Add(a);
        var bus = Process.Start(busInfo)!;
        var address = bus.StandardOutput.ReadLine() ?? throw new InvalidOperationException("dbus-daemon printed no address");

        Process? keyring = null;
        if (gnomeKeyring != null)
        {
            var info = new ProcessStartInfo(gnomeKeyring) { RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { "--foreground", "--unlock", "--components=secrets" }) info.ArgumentList.Add(a);
            info.Environment["DBUS_SESSION_BUS_ADDRESS"] = address;
            info.Environment["HOME"] = home;
            info.Environment["XDG_DATA_HOME"] = Path.Combine(home, "data");
            info.Environment["XDG_RUNTIME_DIR"] = runtime;
            keyring = Process.Start(info)!;
            // --unlock takes the password from standard input up to its end, so the stream must be
            // closed before the daemon can go on.
            keyring.StandardInput.Write("fenwold-test");
            keyring.StandardInput.Close();
            // The output is thrown away but still has to be read: a full pipe would block the
            // daemon.
            keyring.OutputDataReceived += static (_, _) => { };
            keyring.ErrorDataReceived += static (_, _) => { };
            keyring.BeginOutputReadLine();
            keyring.BeginErrorReadLine();
        }
        var started = new PrivateKeyring(bus, keyring, home, address);
        // On a timeout the caller never gets an instance to dispose, so the processes and folder
        // are cleaned up here before the test fails.
        if (keyring != null && !started.WaitForService(TimeSpan.FromSeconds(15)))
        {
            started.Dispose();
            Assert.Fail("gnome-keyring-daemon did not come up on the private bus");
        }
        return started;
    }

    private bool WaitForService(TimeSpan limit)
    {
        var deadline = DateTime.UtcNow + limit;
        using var connection = new Connection(Address);
        connection.ConnectAsync().GetAwaiter().GetResult();
        while (DateTime.UtcNow < deadline)
        {
            var names = connection.ListServicesAsync().GetAwaiter().GetResult();
            // A started process is not yet a usable service; its name on the bus is the sign that
            // clients can find it.
            if (names.Contains(SecretServiceCredentialStore.SERVICE)) return true;
            Thread.Sleep(100);
        }
        return false;
    }

    public void Dispose()
    {
        // The keyring is stopped while its bus still runs, and both before the home they use is
        // deleted.
        if (_keyring != null) Tool.Stop(_keyring);
        Tool.Stop(_bus);
        try
        {
            Directory.Delete(_home, recursive: true);
        }
        catch (IOException)
        {
            // a leftover temp folder is harmless
        }
    }
}
