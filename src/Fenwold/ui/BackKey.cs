using Fenwold.App;
using Fenwold.Engine.Core;
using Fenwold.Engine.Input;
using Fenwold.Engine.UI;

namespace Fenwold.UI;

/// <summary>
/// Escape as a phone's back: taps the top dialog's close, cancel or back button (in that order), or, with no
/// dialog up, the button that glides the camera out of the orbit. A dialog without one of these, one that is
/// opening, closing or connecting, and anything while the screen is blocked, stays as it is: those are the
/// ones that make the player wait or answer. A focused text field takes Escape first, to leave the field.
/// </summary>
public sealed class BackKey : IInputHandler
{
    /// <summary>The names a dialog's back buttons carry, best first.</summary>
    internal static readonly string[] BUTTONS = ["CloseButton", "CancelButton", "BackButton"];

    internal const string ORBIT_BUTTON = "ZoomFinishButton";

    // below the UI, which hears the key first for a focused field
    public int InputPriority => UiSystem.INPUT_PRIORITY - 1;

    private readonly World _world;
    private readonly List<SafeButton> _buttons = new();

    public BackKey(World world) => _world = world;

    public bool HandleInput(in InputEvent e)
    {
        if (e.Kind != InputEventKind.Key || e.Key != Key.Escape) return false;
        Back();
        return true;
    }

    /// <summary>Does what the back key does now; true when it pressed something.</summary>
    public bool Back()
    {
        var root = GameServices.Of(_world).RootCanvas;
        if (root == null || !Singleton.IsUsable(root) || root.IsBlocking) return false;
        var top = root.TopCanvas;
        SafeButton? target;
        if (top != null)
        {
            if (top.IsClosing || top.IsAnimating || IsConnecting(top)) return false;
            _buttons.Clear();
            top.GameObject.GetComponentsInChildren(_buttons);
            target = Pick(_buttons, BUTTONS);
        }
        else
        {
            _buttons.Clear();
            _world.Scenes.FindObjectsOfType(_buttons);
            target = Pick(_buttons, [ORBIT_BUTTON]);
        }
        _buttons.Clear();
        var button = target?.Button;
        if (button == null) return false;
        button.Press();
        return true;
    }

    private readonly List<ConnectingView> _spinners = new();

    // a dialog that shows it is connecting waits for the answer: its buttons are under the veil
    private bool IsConnecting(RootCanvasDialog dialog)
    {
        _spinners.Clear();
        dialog.GameObject.GetComponentsInChildren(_spinners);
        var connecting = _spinners.Count > 0;
        _spinners.Clear();
        return connecting;
    }

    private static SafeButton? Pick(List<SafeButton> buttons, string[] names)
    {
        foreach (var name in names)
        {
            foreach (var b in buttons)
                if (b.GameObject.Name == name && b.GameObject.ActiveInHierarchy && b.Interactable) return b;
        }
        return null;
    }
}
