using System.Collections;
using System.Numerics;
using Fenwold.Engine.Core;
using Fenwold.Engine.Mathematics;
using Fenwold.Engine.UI;

namespace Fenwold.UI;

/// <summary>
/// The busy indicator of the migration dialogs: while its object is active, the icon turns 15 degrees
/// about the forward axis every interval, starting from 0 each time it is shown.
/// </summary>
public sealed class ConnectingView : Component
{
    public const float STEP_DEGREES = 15f;

    private Transform? _icon;
    private float _rotateInterval = 0.5f;

    public Transform? Icon
    {
        get => _icon;
        set => _icon = value;
    }

    public float RotateInterval
    {
        get => _rotateInterval;
        set => _rotateInterval = value;
    }

    protected override void OnEnable()
    {
        StopAllRoutines();
        StartRoutine(Turn());
    }

    private IEnumerator Turn()
    {
        var wait = new WaitForSeconds(_rotateInterval);
        var angle = 0f;
        while (true)
        {
            if (_icon != null) _icon.LocalRotation = Quat.AngleAxis(angle, Vector3.UnitZ);
            yield return wait;
            angle += STEP_DEGREES;
            if (angle >= 360f) angle -= 360f;
        }
    }

    /// <summary>A spinner of the game's look: a ring of dots fading round, centred in parent.</summary>
    public static ConnectingView Build(Transform parent, float size = 72f)
    {
        var root = UiStyle.Node("ConnectingView", parent);
        root.SizeDelta = new Vector2(size, size);
        var icon = UiStyle.Stretched("Icon", root.Transform);
        icon.GameObject.AddComponent(new Image { Shape = ImageShape.Icon, Icon = UiIcons.Spinner, Color = UiStyle.LeafDark, RaycastTarget = false });
        return root.GameObject.AddComponent(new ConnectingView { _icon = icon.Transform });
    }
}
