using System.Collections.Concurrent;
using Fenwold.Engine.Hosting;
using Fenwold.Services.Cloud;
using Fenwold.Services.Migration;
using Fenwold.State;
using Fenwold.Tests.State;

namespace Fenwold.Tests.Services.Cloud;

/// <summary>
/// A headless game pointed at a <see cref="HostileServer"/>, with a long timeout or a short one (so a
/// stalling server costs a test seconds, not tens of them, where every outcome but success is right), and a
/// handler round the client's that notes the thread of every request: the frame loop's thread must never be
/// one of them.
/// </summary>
public sealed class HostileGame : IDisposable
{
    /// <summary>For tests in which the call must fail: a loaded machine may make it fail sooner, never wrongly.</summary>
    public static readonly TimeSpan SHORT_TIMEOUT = TimeSpan.FromSeconds(2);

    /// <summary>
    /// For tests in which the exchange must complete: what they check is what the game makes of an answer,
    /// and on a loaded machine an answer has taken longer than the game's own 10 s. Timed out, a refused
    /// event is tried again (two tries counted where one is right) and a bad save reads as a network failure.
    /// </summary>
    public static readonly TimeSpan LONG_TIMEOUT = 3 * CloudBackend.REQUEST_TIMEOUT;

    private readonly GameStateScope _scope = new();
    private readonly ConcurrentQueue<int> _requestThreads = new();

    public HostileGame(HostileServer server, TimeSpan? timeout = null)
    {
        Host = _scope.Host;
        var services = _scope.Services;
        services.BackendTimeout = timeout ?? LONG_TIMEOUT;
        services.BackendHandlerWrap = inner => new ThreadNoting(inner, _requestThreads);
        CloudBackend.SetAddress(services, server.Address);
        Host.RunFrame();
    }

    public HeadlessHost Host { get; }

    public GameStateScope Scope => _scope;

    /// <summary>From now on the short timeout: a new client, the old one's calls ended.</summary>
    public void Shorten()
    {
        var services = _scope.Services;
        services.BackendTimeout = SHORT_TIMEOUT;
        var old = services.BackendClient;
        services.BackendClient = null;
        old?.Dispose();
    }

    /// <summary>The backend's start-up, run to its end.</summary>
    public void StartBackend()
    {
        BackendManager.Initialize();
        Assert.True(CloudCalls.RunUntil(Host, () => BackendManager.Startup!.IsCompleted, seconds: 60), "the start-up did not end");
    }

    /// <summary>A finished game of some points, saved; its file's bytes.</summary>
    public byte[] SaveGame(int points)
    {
        var state = GameStateScope.FinishedGame();
        state.currency.virtual_currency = points;
        UserData.Overwrite(state);
        Assert.True(state.Save());
        return File.ReadAllBytes(_scope.SavePath);
    }

    /// <summary>An account of a usable shape, kept on disk, so calls go out without a sign-in.</summary>
    public void KeepAccount()
    {
        var account = CloudAccount.TryCreate("W9Up5AczktFwq8dUXWfIRE8yShOf", "c-aArZmp0oxwPAl3CVL5m_2uvt1Bl_rCi_MZozh487U")!;
        Assert.True(new FileCredentialStore().SaveAsync(_scope.Directory, account, default).Result);
        AuthManager.SetCredentialStore(_scope.Services, new FileCredentialStore());
    }

    public int Download(string code = "ABCDEFGH", string pass = "ZLTFCA") =>
        CloudCalls.Await(Host, CloudCalls.OnMainThread(Host, () => MigrationDownload.ReceiveAsync(code, pass)), seconds: 60).Status;

    /// <summary>No request was made on the frame loop's thread (each was started on the pool).</summary>
    public void AssertNetworkOffTheFrameThread()
    {
        var main = Host.World.Dispatcher.MainThreadId;
        Assert.DoesNotContain(main, _requestThreads);
    }

    public int RequestsMade => _requestThreads.Count;

    public void Dispose() => _scope.Dispose();

    private sealed class ThreadNoting(HttpMessageHandler inner, ConcurrentQueue<int> threads) : DelegatingHandler(inner)
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            threads.Enqueue(Environment.CurrentManagedThreadId);
            return base.SendAsync(request, cancellationToken);
        }
    }
}
