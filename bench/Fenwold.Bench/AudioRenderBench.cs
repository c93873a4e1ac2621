using BenchmarkDotNet.Attributes;
using Fenwold.Content.Audio;
using Fenwold.Engine.Audio.Synthesis;

namespace Fenwold.Bench;

/// <summary>How long each composed piece takes to render to PCM (once per run, on a worker thread).</summary>
public class AudioRenderBench
{
    [Params("BGM1", "BGM2", "BGM3", "BGM4", "Water")]
    public string Piece = "";

    [Benchmark]
    public int Render()
    {
        foreach (var p in AudioContent.Pieces)
            if (p.name == Piece) return SongRenderer.Render(p.compose(), AudioContent.SAMPLE_RATE, p.loop).Length;
        throw new InvalidOperationException(Piece);
    }
}
