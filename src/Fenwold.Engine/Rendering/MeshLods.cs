namespace Fenwold.Engine.Rendering;

/// <summary>
/// Levels of detail of one part: meshes from the finest to the coarsest, each drawn while the part's height on
/// screen is at least its level's size in pixels. The coarsest level takes whatever is smaller than that.
/// Shared by every copy of a template, like the meshes themselves.
/// </summary>
public sealed class MeshLods
{
    private readonly Mesh[] _meshes;
    private readonly float[] _minPixels;

    /// <param name="levels">finest first; sizes in pixels strictly falling (the last one's is not used)</param>
    public MeshLods(params (Mesh mesh, float minPixels)[] levels)
    {
        if (levels == null || levels.Length == 0) throw new ArgumentException("at least one level", nameof(levels));
        _meshes = new Mesh[levels.Length];
        _minPixels = new float[levels.Length];
        for (var i = 0; i < levels.Length; i++)
        {
            var (mesh, pixels) = levels[i];
            _meshes[i] = mesh ?? throw new ArgumentNullException(nameof(levels), $"level {i} has no mesh");
            if (!float.IsFinite(pixels) || pixels < 0f) throw new ArgumentOutOfRangeException(nameof(levels), pixels, $"level {i}: size must be finite and not negative");
            if (i > 0 && i < levels.Length - 1 && pixels >= _minPixels[i - 1])
                throw new ArgumentException($"level {i} ({pixels} px) is not smaller than level {i - 1} ({_minPixels[i - 1]} px)", nameof(levels));
            _minPixels[i] = pixels;
        }
    }

    /// <summary>
    /// Builds each level from one builder that takes a detail factor (1: the full model).
    /// </summary>
    public static MeshLods Build(Func<float, Mesh> build, params (float detail, float minPixels)[] levels)
    {
        ArgumentNullException.ThrowIfNull(build);
        var built = new (Mesh, float)[levels.Length];
        for (var i = 0; i < levels.Length; i++) built[i] = (build(levels[i].detail), levels[i].minPixels);
        return new MeshLods(built);
    }

    public int Count => _meshes.Length;

    public Mesh this[int level] => _meshes[level];

    public Mesh Finest => _meshes[0];

    public Mesh Coarsest => _meshes[^1];

    /// <summary>The level for a part this many pixels tall on screen.</summary>
    public int Select(float pixels)
    {
        for (var i = 0; i < _meshes.Length - 1; i++)
            if (pixels >= _minPixels[i]) return i;
        return _meshes.Length - 1;
    }
}
