using System.Globalization;
using Fenwold.Engine;

namespace Fenwold.Tests;

/// <summary>
/// A manual clock, a seeded generator and an empty save directory (the platform's writable path) for one test; puts the
/// process-wide defaults back when disposed, the UI culture (the system language) among them.
/// </summary>
public sealed class GameStateScope : IDisposable
{
    public static readonly DateTimeOffset START = new(2026, 3, 1, 12, 0, 0, TimeSpan.Zero);

    private readonly CultureInfo _uiCulture = CultureInfo.CurrentUICulture;
    private readonly IDisposable _platform;

    public ManualClock Clock { get; }
    public string Directory { get; }

    public GameStateScope(int seed = 1234)
    {
        Clock = new ManualClock(START);
        DateUti.Clock = Clock;
        GameRandom.Seed(seed);
        Directory = Path.Combine(Path.GetTempPath(), "fenwold-test-" + Guid.NewGuid().ToString("N"));
        System.IO.Directory.CreateDirectory(Directory);
        _platform = new DirectoryRuntime(Directory).Register();
        UserData.Reload();
        ResetCloud();
        // no test reaches a server a developer may have running on the default address
        CloudBackend.Address = new Uri(UNREACHABLE_BACKEND);
    }

    /// <summary>A loopback port nothing listens on: every call fails at once, as with a server that is down.</summary>
    public const string UNREACHABLE_BACKEND = "http://127.0.0.1:9";

    private static void ResetCloud()
    {
        AnalyticsManager.Reset();
        BackendManager.Reset();
        RemoteConfig.Reset();
        CrashReporter.Reset();
        AuthManager.Reset();
        CloudBackend.Reset();
    }

    public long Now => DateUti.UnixTimeNow();

    public string SavePath => Path.Combine(Directory, UserData.FILE_NAME);
    public string BackupPath => SavePath + ".bac";
    public string TempPath => SavePath + ".tmp";
    public string CorruptPath => SavePath + ".corrupt";

    public void AdvanceSeconds(long seconds) => Clock.Advance(TimeSpan.FromSeconds(seconds));

    /// <summary>A state whose tutorial is done, so that Save writes it.</summary>
    public static UserData FinishedGame()
    {
        var state = new UserData();
        state.Initialize();
        state.tutorial.flag = (int)TutorialFlag.End;
        return state;
    }

    public void Dispose()
    {
        CultureInfo.CurrentUICulture = _uiCulture;
        UserData.Reload();
        ResetCloud();
        _platform.Dispose();
        DateUti.Clock = TimeProvider.System;
        GameRandom.Seed(Environment.TickCount);
        try
        {
            System.IO.Directory.Delete(Directory, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temp folder is harmless.
        }
    }
}
