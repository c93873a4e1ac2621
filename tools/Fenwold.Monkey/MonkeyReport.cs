/*
 * Carries the totals of one monkey run, which the soak prints through `ToString` between the seed
 * and the elapsed time.
 */
namespace Fenwold.Monkey;

public sealed record MonkeyReport(long Frames, long Steps, double Days, int Checkpoints, int Units, int Points, int Taps, int Buttons, int Typed, int Jumps,
    IReadOnlyCollection<string> DialogsSeen)
{
    /// <summary>
    /// Sorting the dialog names keeps the text independent of the collection's own order; days
    /// round to one decimal, in the current culture's format.
    /// </summary>
    public override string ToString() =>
        $"{Frames} frames, {Steps} steps, {Days:F1} days, {Checkpoints} checkpoints, {Units} frogs and {Points} points at the end; " +
        $"{Taps} taps ({Buttons} on buttons), {Typed} typings, {Jumps} clock jumps; dialogs seen: {string.Join(" ", DialogsSeen.Order())}";
}
