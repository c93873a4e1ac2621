using Fenwold.Engine.Core;
using Fenwold.Engine.Mathematics;

namespace Fenwold.Engine.Cameras;

/// <summary>
/// Sits on the real camera and puts it where the live virtual camera says: the enabled virtual camera of
/// highest priority (the one enabled last among equals). When the live camera changes it blends position,
/// rotation and field of view from what was on screen over <see cref="BlendTime"/>, and raises the new
/// camera's <see cref="VirtualCamera.OnCameraLive"/> before it takes the camera's first placement, so a
/// handler can still set it up. Runs in late update, after every update of the frame.
/// </summary>
public sealed class CameraBrain : Component
{
    private VirtualCamera? _live;
    private Camera? _camera;
    private CameraState _output;
    private CameraState _blendFrom;
    private bool _hasOutput;
    private float _blendElapsed;
    private float _blendDuration;

    /// <summary>Seconds a change of live camera takes; 0 cuts.</summary>
    public float BlendTime { get; set; } = 0.8f;

    public CameraBlendStyle BlendStyle { get; set; } = CameraBlendStyle.EaseInOut;

    /// <summary>Blend on real time, so blends run while the game is paused.</summary>
    public bool IgnoreTimeScale { get; set; }

    public VirtualCamera? ActiveVirtualCamera => _live;

    public bool IsBlending => _blendDuration > 0f && _blendElapsed < _blendDuration;

    /// <summary>Where the real camera was put this frame.</summary>
    public CameraState Output => _output;

    /// <summary>Raised when a virtual camera becomes live: (the new one, the one before or null).</summary>
    public event Action<VirtualCamera, VirtualCamera?>? OnCameraActivated;

    protected internal override void Awake() => _camera = GetComponentOnSelf();

    private Camera? GetComponentOnSelf() => GameObject.GetComponent<Camera>();

    protected internal override void LateUpdate()
    {
        var dt = IgnoreTimeScale ? World.Time.UnscaledDeltaTime : World.Time.DeltaTime;
        var best = World.VirtualCameras.Best();
        if (best != _live) SwitchTo(best);
        var live = _live;
        if (live == null) return;

        var state = live.UpdateState(dt);
        if (IsBlending)
        {
            _blendElapsed += dt;
            var t = Mathf.Clamp01(_blendElapsed / _blendDuration);
            if (BlendStyle == CameraBlendStyle.EaseInOut) t = t * t * (3f - 2f * t);
            _output = CameraState.Lerp(_blendFrom, state, t);
            if (_blendElapsed >= _blendDuration) _blendDuration = 0f;
        }
        else
        {
            _output = state;
        }
        _hasOutput = true;
        Transform.SetPositionAndRotation(_output.Position, _output.Rotation);
        if (_camera == null || _camera.IsDestroyed) _camera = GetComponentOnSelf();
        if (_camera != null) _camera.FieldOfView = _output.FieldOfView;
    }

    private void SwitchTo(VirtualCamera? next)
    {
        var previous = _live;
        if (previous != null) previous.IsLive = false;
        _live = next;
        if (next == null) return;
        next.IsLive = true;
        if (_hasOutput && BlendTime > 0f && BlendStyle != CameraBlendStyle.Cut)
        {
            // from what is on screen now, so an interrupted blend carries on smoothly
            _blendFrom = _output;
            _blendElapsed = 0f;
            _blendDuration = BlendTime;
        }
        else
        {
            _blendDuration = 0f;
        }
        try
        {
            next.RaiseLive(previous);
            OnCameraActivated?.Invoke(next, previous);
        }
        catch (Exception e)
        {
            World.ReportException(e);
        }
    }
}
