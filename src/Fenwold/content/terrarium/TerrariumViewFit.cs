using Fenwold.Engine;

namespace Fenwold;

/// <summary>Keeps the camera it sits on at the terrarium's default view, refitted whenever the window changes shape.</summary>
public sealed class TerrariumViewFit : Component
{
    private Camera? _camera;
    private Action? _onScreenChanged;

    protected override void OnEnable()
    {
        _camera = GameObject.GetComponent<Camera>();
        _onScreenChanged ??= Fit;
        World.Screen.OnChanged += _onScreenChanged;
        Fit();
    }

    protected override void OnDisable()
    {
        if (_onScreenChanged != null && GameObject.World != null) GameObject.World.Screen.OnChanged -= _onScreenChanged;
    }

    private void Fit()
    {
        if (_camera != null) TerrariumFraming.Apply(_camera);
    }
}
