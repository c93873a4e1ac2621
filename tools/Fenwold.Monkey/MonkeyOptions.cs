namespace Fenwold.Monkey;

/// <summary>What one run of the monkey is asked to do.</summary>
public sealed record MonkeyOptions
{
    public int Seed { get; init; } = 1;

    /// <summary>Frames to play at the least.</summary>
    public long Frames { get; init; } = 100_000;

    /// <summary>Simulated days to pass at the least (clock jumps make up what the frames do not).</summary>
    public double Days { get; init; } = 30;

    /// <summary>Start from a terrarium of sixteen frogs instead of a new game.</summary>
    public bool FullTerrarium { get; init; }

    /// <summary>The save folder (the platform's writable directory).</summary>
    public required string Directory { get; init; }

    /// <summary>A local cloud server the monkey uploads to, downloads from, stops and starts; none: the backend is down.</summary>
    public LocalCloud? Cloud { get; init; }

    /// <summary>A server in front of <see cref="Cloud"/> that the game is pointed at, which the monkey turns honest and misbehaving.</summary>
    public MisbehavingCloud? Hostile { get; init; }

    /// <summary>A server another process runs, when <see cref="Cloud"/> is none; with neither, the game's calls go to a closed port.</summary>
    public Uri? CloudAddress { get; init; }

    /// <summary>Steps between full checks (dialogs closed, the scene reloaded twice, counts compared).</summary>
    public int CheckpointEvery { get; init; } = 1500;

    public TextWriter? Log { get; init; }

    /// <summary>Steps between reads of the save file (decrypting it is the dearest check).</summary>
    public int SaveCheckEvery { get; init; } = 1;

    /// <summary>Share of steps that water or feed, the actions that save (the kill soak wants many writes to land in).</summary>
    public double CareShare { get; init; }

    /// <summary>Share of steps that photograph a frog or rename one, the actions that write the album (the kill soak's --album).</summary>
    public double AlbumShare { get; init; }

    /// <summary>Runs on the monkey's world before its first save and before the game boots in it (to watch its saves, say).</summary>
    public Action? BeforeBoot { get; init; }
}
