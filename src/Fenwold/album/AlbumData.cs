namespace Fenwold.Album;

/// <summary>What the album file holds: its pages in the order the frogs came.</summary>
public sealed class AlbumData
{
    public const int VERSION = 1;

    public int version = VERSION;

    /// <summary>The number the next new page takes.</summary>
    public long next_id = 1;

    public List<AlbumPage> pages = new();
}
