using Fenwold.App;
using Fenwold.Engine.Cameras;
using Fenwold.Engine.Core;

namespace Fenwold.UI;

/// <summary>The holder of the camera that renders the persistent UI; created at start-up before the root canvas.</summary>
public sealed class GlobalUiCamera : Component
{
    private Camera? _uiCamera;

    /// <summary>The UI camera, or null while the holder does not exist.</summary>
    public static Camera? Camera => GameServices.CurrentOrNull?.UiCamera is { } holder && Singleton.IsUsable(holder) ? holder._uiCamera : null;

    protected override void Awake()
    {
        GameServices.Of(World).UiCamera = this;
        _uiCamera ??= GameObject.GetComponent<Camera>();
    }

    /// <summary>The template "Prefab/GlobalUiCamera": a camera that clears nothing and draws only UI, above the scene's.</summary>
    internal static GameObject BuildTemplate()
    {
        var obj = new GameObject("GlobalUiCamera");
        var camera = obj.AddComponent(new Camera { ClearColor = null, Depth = 100, CullingMask = 0, NearClip = 0.3f, FarClip = 1000f });
        obj.AddComponent(new GlobalUiCamera { _uiCamera = camera });
        return obj;
    }
}
