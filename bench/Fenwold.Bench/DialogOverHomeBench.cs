using BenchmarkDotNet.Attributes;
using Fenwold.Master;
using Fenwold.Tests.Home;
using Fenwold.UI;

namespace Fenwold.Bench;

/// <summary>
/// The settings dialog opening over the busy terrarium and staying open: its opening animation and then
/// frames with it standing, the frogs hunting behind it. The dialog is made before each iteration (that
/// frame may allocate); the frames measured are the ones after.
/// </summary>
[MemoryDiagnoser]
public class DialogOverHomeBench
{
    private const int FRAMES = 120;

    private BusyHome _home = null!;
    private RootCanvasDialog? _dialog;

    [GlobalSetup]
    public void Setup()
    {
        _home = new BusyHome();
        BusyHomeChecks.WaitForMusic();
        _home.RunRound(15, 5);
        // once through, so the dialog's first-use work is done before anything is measured
        OpenDialog();
        _home.RunFrames(FRAMES);
    }

    [IterationSetup]
    public void OpenDialog()
    {
        if (_dialog != null)
        {
            _dialog.RemoveFromCanvas();
            var dialog = _dialog;
            for (var i = 0; i < 600 && !dialog.GameObject.IsDestroyed; i++) _home.RunFrame();
            if (!dialog.GameObject.IsDestroyed) throw new InvalidOperationException("the settings dialog does not close");
        }
        _dialog = RootCanvas.Instance.AddDialogPrefab(ResourcePath.SETTING_DIALOG)
            ?? throw new InvalidOperationException("no settings dialog");
        _home.RunFrame();
    }

    [GlobalCleanup]
    public void Cleanup() => _home.Dispose();

    [Benchmark(OperationsPerInvoke = FRAMES)]
    [InvocationCount(1)]
    public void Frame() => _home.RunFrames(FRAMES);
}
