using System.Numerics;
using Fenwold.Engine.Core;
using Fenwold.Engine.Input;

namespace Fenwold.Engine.Hosting;

/// <summary>
/// Runs a world with no window: every frame advances a manual clock by a fixed step and runs the same
/// loop as the desktop. Tests drive it with pointer events at screen points, as a player would.
/// </summary>
public sealed class HeadlessHost
{
    /// <summary>
    /// A world on a manual clock that starts at start (or on the clock given, as a game started again on the
    /// same day), stepping frameSeconds per frame, on a screen of the given size.
    /// </summary>
    public HeadlessHost(float frameSeconds = 1f / 60f, DateTimeOffset? start = null, int width = 540, int height = 960, float dpi = 96f, ManualClock? clock = null)
    {
        FrameSeconds = frameSeconds;
        Clock = clock ?? new ManualClock(start);
        World = new World(Clock);
        World.Screen.Set(width, height, dpi);
    }

    public World World { get; }

    public ManualClock Clock { get; }

    public float FrameSeconds { get; set; }

    /// <summary>Advances the clock by one frame step and runs the frame.</summary>
    public void RunFrame()
    {
        Clock.AdvanceSeconds(FrameSeconds);
        World.Step();
    }

    public void RunFrames(int count)
    {
        for (var i = 0; i < count; i++) RunFrame();
    }

    /// <summary>Runs frames until at least the given seconds have passed.</summary>
    public void RunFor(double seconds)
    {
        var frames = (int)Math.Ceiling(seconds / FrameSeconds - 1e-6);
        RunFrames(Math.Max(frames, 0));
    }

    /// <summary>Runs frames until the condition holds; false when it still fails after maxFrames.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 6000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            RunFrame();
        }
        return condition();
    }

    /// <summary>A tap: press and release at one point, a frame apart.</summary>
    public void Click(Vector2 point)
    {
        World.Input.Enqueue(InputEvent.Down(point));
        RunFrame();
        World.Input.Enqueue(InputEvent.Up(point));
        RunFrame();
    }

    /// <summary>A drag from one point to another over the given number of frames.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames = 10)
    {
        World.Input.Enqueue(InputEvent.Down(from));
        RunFrame();
        for (var i = 1; i <= frames; i++)
        {
            World.Input.Enqueue(InputEvent.Move(Vector2.Lerp(from, to, i / (float)frames)));
            RunFrame();
        }
        World.Input.Enqueue(InputEvent.Up(to));
        RunFrame();
    }
}
