/*
 * Drives the world's input queue through a headless host with recording handlers that note the
 * kind of every event offered to them. Events come from a simulated click or from a direct enqueue
 * followed by a frame, and a handler's return value tells the queue whether to stop there.
 */
using System.Numerics;
using Fenwold.Engine.Hosting;
using Fenwold.Engine.Input;

namespace Fenwold.Engine.Tests.Input;

public sealed class InputQueueTests
{
    private sealed class Handler : IInputHandler
    {
        public int InputPriority { get; init; }
        public bool Consume { get; init; }
        public Action? OnEvent { get; init; }
        public readonly List<InputEventKind> Seen = new();

        public bool HandleInput(in InputEvent e)
        {
            Seen.Add(e.Kind);
            OnEvent?.Invoke();
            return Consume;
        }
    }

    [Fact]
    public void Handlers_see_events_highest_priority_first_until_one_consumes_them()
    {
        var host = new HeadlessHost();
        var scene = new Handler { InputPriority = 0 };
        var ui = new Handler { InputPriority = 1000, Consume = true };
        // The lower priority is added first, so plain registration order would hand scene the
        // click.
        host.World.Input.AddHandler(scene);
        host.World.Input.AddHandler(ui);
        host.Click(new Vector2(10, 10));
        Assert.Equal(new[] { InputEventKind.PointerDown, InputEventKind.PointerUp }, ui.Seen);
        Assert.Empty(scene.Seen);
    }

    [Fact]
    public void A_handler_that_removes_itself_mid_event_does_not_make_the_next_one_miss_it()
    {
        var host = new HeadlessHost();
        var input = host.World.Input;
        Handler? first = null;
        // The lambda reads the variable when the event arrives, by which time first is assigned,
        // so the handler can remove itself.
        first = new Handler { InputPriority = 10, OnEvent = () => input.RemoveHandler(first!) };
        var second = new Handler { InputPriority = 5 };
        input.AddHandler(first);
        input.AddHandler(second);
        input.Enqueue(InputEvent.Down(Vector2.Zero));
        host.RunFrame();
        Assert.Single(first.Seen);
        Assert.Equal(new[] { InputEventKind.PointerDown }, second.Seen);
    }
}
