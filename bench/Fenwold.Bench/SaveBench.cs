using BenchmarkDotNet.Attributes;
using Fenwold.Persistence;
using Fenwold.State;

namespace Fenwold.Bench;

/// <summary>
/// Save and Load of the game state as the game runs them (temporary file, flush to the device,
/// rotation), beside the encoding alone, so that disk time and CPU/allocation cost can be told apart.
/// </summary>
[MemoryDiagnoser]
public class SaveBench
{
    [Params(1, 16)]
    public int Units;

    private string _directory = "";
    private UserData _state = null!;
    private byte[] _file = [];
    private IDisposable? _platform;

    [GlobalSetup]
    public void Setup()
    {
        _directory = Path.Combine(Path.GetTempPath(), "fenwold-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_directory);
        // the game's services, the save folder's bridge among them, belong to a world
        _ = new Fenwold.Engine.Core.World();
        _platform = new Fenwold.Tests.Platform.DirectoryRuntime(_directory).Register();

        _state = new UserData();
        _state.Initialize();
        _state.tutorial.flag = (int)TutorialFlag.End;
        _state.currency.AddVirtualCurrency(4321);
        for (int i = 0; i < Units; i++) _state.AddUnit(i % 9, "frog" + (i + 1));
        if (!_state.Save()) throw new InvalidOperationException("the first save failed");
        _file = File.ReadAllBytes(UserData.SavePath());
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _platform?.Dispose();
        Directory.Delete(_directory, recursive: true);
    }

    [Benchmark]
    public bool Save() => _state.Save();

    [Benchmark]
    public UserData Load() => UserData.Load();

    [Benchmark]
    public byte[] EncodeOnly() => CryptoUtil.Encrypt(_state.ToSavedText(), out _, out _);

    [Benchmark]
    public UserData? DecodeOnly() => UserData.FromSaveBytes(_file);
}
