using System.Net.Sockets;
using System.Text;

namespace Fenwold.Desktop;

/// <summary>
/// One game per data folder. The first copy holds a lock file there for as long as it runs (the system lets
/// it go when the process ends, however it ends) and listens on a local socket beside it; a second copy
/// that cannot take the lock asks the first to bring its window forward and leaves without reading or
/// writing the save. Two copies writing one save would take turns overwriting each other's game.
/// </summary>
internal sealed class SingleInstance : IDisposable
{
    public const string LOCK_FILE = "game.lock";
    public const string SOCKET_FILE = "game.sock";
    private static readonly byte[] RAISE = "raise\n"u8.ToArray();

    private readonly FileStream _lock;
    private readonly Socket? _listener;
    private readonly string _socketPath;
    private volatile bool _raiseRequested;
    private bool _disposed;

    private SingleInstance(FileStream lockFile, Socket? listener, string socketPath)
    {
        _lock = lockFile;
        _listener = listener;
        _socketPath = socketPath;
        if (listener != null) _ = AcceptAsync(listener);
    }

    /// <summary>A second copy asked for the window; cleared by reading.</summary>
    public bool TakeRaiseRequest()
    {
        if (!_raiseRequested) return false;
        _raiseRequested = false;
        return true;
    }

    public enum Outcome
    {
        /// <summary>This is the only copy: it holds the lock.</summary>
        First,
        /// <summary>Another copy runs and was asked to bring its window forward.</summary>
        RaisedOther,
        /// <summary>Another copy runs and could not be reached.</summary>
        OtherRunning,
        /// <summary>The data folder cannot hold a lock (read-only, say): the game runs as before, unguarded.</summary>
        NoLock,
    }

    /// <summary>Takes the data folder's lock, or reaches the copy that has it.</summary>
    public static Outcome Acquire(string dataFolder, out SingleInstance? instance)
    {
        instance = null;
        var lockPath = Path.Combine(dataFolder, LOCK_FILE);
        var socketPath = Path.Combine(dataFolder, SOCKET_FILE);
        FileStream file;
        try
        {
            Directory.CreateDirectory(dataFolder);
            // FileShare.None: an exclusive lock, flock on Unix and a share mode on Windows; a second open fails
            file = new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None);
        }
        catch (IOException) when (File.Exists(lockPath))
        {
            return TryRaise(socketPath) ? Outcome.RaisedOther : Outcome.OtherRunning;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Outcome.NoLock;
        }
        WriteOwner(file);
        instance = new SingleInstance(file, Listen(socketPath), socketPath);
        return Outcome.First;
    }

    private static void WriteOwner(FileStream file)
    {
        try
        {
            // who holds it, for a person who looks; the lock itself is the open file, not its text
            file.SetLength(0);
            file.Write(Encoding.ASCII.GetBytes(Environment.ProcessId + "\n"));
            file.Flush();
        }
        catch (IOException)
        {
            // the lock holds all the same
        }
    }

    private static Socket? Listen(string path)
    {
        try
        {
            // a socket file left by a copy that was killed: we hold the lock, so nobody listens on it
            if (File.Exists(path)) File.Delete(path);
            var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            socket.Bind(new UnixDomainSocketEndPoint(path));
            socket.Listen(4);
            return socket;
        }
        catch (Exception e) when (e is SocketException or IOException or UnauthorizedAccessException or PlatformNotSupportedException or ArgumentException)
        {
            // a data folder path too long for a socket, or a system without them: a second copy only says so
            return null;
        }
    }

    private async Task AcceptAsync(Socket listener)
    {
        var buffer = new byte[16];
        while (true)
        {
            Socket client;
            try
            {
                client = await listener.AcceptAsync().ConfigureAwait(false);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                return;
            }
            using (client)
            {
                try
                {
                    using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                    var n = await client.ReceiveAsync(buffer, SocketFlags.None, timeout.Token).ConfigureAwait(false);
                    if (buffer.AsSpan(0, n).SequenceEqual(RAISE)) _raiseRequested = true;
                }
                catch (Exception e) when (e is SocketException or OperationCanceledException or ObjectDisposedException)
                {
                    // a caller that says nothing, or the wrong thing, is let go
                }
            }
        }
    }

    private static bool TryRaise(string path)
    {
        try
        {
            using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(2));
            socket.ConnectAsync(new UnixDomainSocketEndPoint(path), timeout.Token).AsTask().GetAwaiter().GetResult();
            socket.Send(RAISE);
            return true;
        }
        catch (Exception e) when (e is SocketException or IOException or OperationCanceledException or PlatformNotSupportedException or ArgumentException)
        {
            return false;
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_listener != null)
        {
            _listener.Dispose();
            try
            {
                File.Delete(_socketPath);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // the next first copy replaces it
            }
        }
        // the lock file stays: deleting it would race a copy that is opening it right now
        _lock.Dispose();
    }
}
