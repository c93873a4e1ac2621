namespace Fenwold.Engine.Audio.Synthesis;

/// <summary>One sounding note of an instrument, made a piece at a time.</summary>
public abstract class NoteVoice
{
    private readonly int _frames;
    private int _done;

    protected NoteVoice(int frames) => _frames = Math.Max(0, frames);

    /// <summary>Frames the note lasts in all.</summary>
    public int Frames => _frames;

    /// <summary>True once every frame has been made.</summary>
    public bool Ended => _done >= _frames;

    /// <summary>Adds the next frames into left and right (as many as the shorter holds, none past the note's end); returns how many.</summary>
    public int Render(Span<float> left, Span<float> right)
    {
        var count = Math.Min(Math.Min(left.Length, right.Length), _frames - _done);
        if (count <= 0) return 0;
        Render(_done, left[..count], right[..count]);
        _done += count;
        return count;
    }

    /// <summary>Adds frames from..from+left.Length of the note (left and right are as long); called in order.</summary>
    protected abstract void Render(int from, Span<float> left, Span<float> right);
}
