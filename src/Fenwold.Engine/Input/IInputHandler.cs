namespace Fenwold.Engine.Input;

/// <summary>Receives input events in priority order; returning true stops the event from going further.</summary>
public interface IInputHandler
{
    /// <summary>Higher runs first (the UI before the 3D scene).</summary>
    int InputPriority { get; }

    bool HandleInput(in InputEvent e);
}
