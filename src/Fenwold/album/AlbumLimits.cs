namespace Fenwold.Album;

/// <summary>
/// How large the album may grow. Sixteen living frogs and the remembered ones, three photos each, keep the
/// file near 2 MB at most, far inside what the encrypted layout reads back.
/// </summary>
public static class AlbumLimits
{
    /// <summary>Pixels a side of a kept photo.</summary>
    public const int PHOTO_SIZE = 144;

    /// <summary>The latest photos kept per frog.</summary>
    public const int PHOTOS_PER_PAGE = 3;

    /// <summary>Photos in the whole album; the oldest of the remembered frogs' go first.</summary>
    public const int PHOTOS_IN_ALL = 40;

    /// <summary>Pages in the whole album; the oldest remembered page goes first.</summary>
    public const int PAGES_IN_ALL = 64;

    /// <summary>A file larger than this is not read (the backup is tried instead).</summary>
    public const int MAX_FILE_BYTES = 4 * 1024 * 1024;

    /// <summary>Characters of a name kept on a page, as the game keeps them.</summary>
    public const int NAME_LENGTH = 10;
}
