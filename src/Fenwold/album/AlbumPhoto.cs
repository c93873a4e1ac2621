namespace Fenwold.Album;

/// <summary>
/// One photo of a frog: a square picture, downscaled, as raw RGB rows top first. Raw rather than JPEG so
/// the album shows it without a decoder; at <see cref="AlbumLimits.PHOTO_SIZE"/> pixels a side it stays small.
/// </summary>
public sealed class AlbumPhoto
{
    /// <summary>When it was taken, Unix seconds.</summary>
    public long taken_at;

    /// <summary>Pixels a side.</summary>
    public int size;

    /// <summary>size × size × 3 bytes, RGB, top row first.</summary>
    public byte[]? rgb;

    /// <summary>Whether the picture holds what its size promises.</summary>
    public bool IsWhole() => size > 0 && size <= AlbumLimits.PHOTO_SIZE && rgb != null && rgb.Length == size * size * 3;
}
