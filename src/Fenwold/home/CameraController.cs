using System.Numerics;
using Fenwold.Content.Terrarium;
using Fenwold.Engine.Cameras;
using Fenwold.Engine.Core;

namespace Fenwold.Home;

/// <summary>
/// Switches the terrarium's view between the fixed default camera and a free-look orbit around one frog,
/// and turns the orbit by drags measured in centimetres, so a drag turns it alike on every screen.
/// </summary>
public sealed class CameraController : Component
{
    public const int ACTIVE_CAMERA_PRIORITY = 1000;

    internal Camera? _worldCamera;
    internal FreeLookCamera? _freeLook;
    internal VirtualCamera? _default;
    internal Vector2 _dragScale = new(2.5f, 0.5f);
    private VirtualCamera? _currentCamera;
    private Action? _onScreenChanged;

    public CameraController()
    {
    }

    internal CameraController(Camera worldCamera, VirtualCamera defaultCamera, FreeLookCamera freeLook, Vector2 dragScale)
    {
        _worldCamera = worldCamera;
        _default = defaultCamera;
        _freeLook = freeLook;
        _dragScale = dragScale;
    }

    public FreeLookCamera? FreeLook => _freeLook;

    public VirtualCamera? DefaultCamera => _default;

    public VirtualCamera? CurrentCamera => _currentCamera;

    /// <summary>Whether the orbit around a frog holds the active priority.</summary>
    public bool IsFreeLook => _freeLook != null && _freeLook.Priority == ACTIVE_CAMERA_PRIORITY;

    /// <summary>Drag sensitivity per centimetre: heading units horizontally, fractions of the orbit's height vertically.</summary>
    public Vector2 DragScale => _dragScale;

    protected override void Awake()
    {
        if (_freeLook != null) _freeLook.OnCameraLive += OnFreeLookLive;
        FitDefaultView();
        // the real camera starts where the default view is, so the first frame needs no blend
        if (_worldCamera != null && _default != null)
        {
            _worldCamera.Transform.SetPositionAndRotation(_default.Transform.Position, _default.Transform.Rotation);
            _worldCamera.FieldOfView = _default.FieldOfView;
        }
        ChangeToDefault();
    }

    protected override void OnEnable()
    {
        _onScreenChanged ??= FitDefaultView;
        World.Screen.OnChanged += _onScreenChanged;
        FitDefaultView();
    }

    protected override void OnDisable()
    {
        if (_onScreenChanged != null && GameObject.World != null) GameObject.World.Screen.OnChanged -= _onScreenChanged;
    }

    protected override void OnDestroy()
    {
        if (_freeLook != null) _freeLook.OnCameraLive -= OnFreeLookLive;
    }

    // the default view frames the whole tank between the home screen's bars, for the window's shape
    private void FitDefaultView()
    {
        if (_default == null) return;
        var screen = World.Screen;
        var f = TerrariumFraming.DefaultView(screen.Width, screen.Height, HomeLayout.HEADER_HEIGHT, HomeLayout.FOOTER_HEIGHT);
        _default.Transform.SetPositionAndRotation(f.Position, f.Rotation);
        _default.FieldOfView = f.FieldOfView;
        if (_freeLook != null) _freeLook.FieldOfView = f.FieldOfView;
    }

    // every zoom starts from the top of the orbit
    private void OnFreeLookLive(VirtualCamera live, VirtualCamera? previous)
    {
        if (ReferenceEquals(live, _freeLook)) _freeLook!.YAxis = 1f;
    }

    public void ChangeToDefault()
    {
        if (_freeLook != null)
        {
            _freeLook.LookAt = null;
            _freeLook.Follow = null;
        }
        if (_default != null) ChangeCamera(_default);
    }

    public void ChangeToFreeLook(Transform lookTarget)
    {
        if (_freeLook == null) return;
        _freeLook.LookAt = lookTarget;
        _freeLook.Follow = lookTarget;
        ChangeCamera(_freeLook);
    }

    private void ChangeCamera(VirtualCamera targetCamera)
    {
        if (_currentCamera != null) _currentCamera.Priority = 0;
        _currentCamera = targetCamera;
        targetCamera.Priority = ACTIVE_CAMERA_PRIORITY;
    }

    /// <summary>Turns the orbit by a drag in screen pixels; nothing while the default view is active.</summary>
    public void OnDragged(Vector2 screenDelta)
    {
        if (_freeLook == null || _freeLook.Priority != ACTIVE_CAMERA_PRIORITY) return;
        var cmPerPixel = DragThreshold.CM_PER_INCH / World.Screen.Dpi;
        _freeLook.XAxis += screenDelta.X * cmPerPixel * _dragScale.X;
        // screen pixels grow downwards: a drag up lifts the camera towards the top of the orbit
        _freeLook.YAxis -= screenDelta.Y * cmPerPixel * _dragScale.Y;
    }
}
