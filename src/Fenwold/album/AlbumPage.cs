namespace Fenwold.Album;

/// <summary>
/// One frog's page. A page is tied to its frog by what never changes on the frog's record: its kind, the
/// second it came, its speed and its move priority, and, for frogs alike in all four, their order in the
/// list. The name is only shown, so a rename keeps the page.
/// </summary>
public sealed class AlbumPage
{
    /// <summary>The album's own number for the page, never reused.</summary>
    public long id;

    public int unit_type;
    public long bought_at;
    public float speed;
    public int move_priority;
    public string? name;

    /// <summary>Meals this frog caught.</summary>
    public int meals;

    /// <summary>The frog has died; its page is in the quiet section.</summary>
    public bool gone;

    /// <summary>When it died, Unix seconds (0 while it lives).</summary>
    public long died_at;

    /// <summary>A remembered page the player has not yet looked at.</summary>
    public bool unseen;

    /// <summary>
    /// A living frog's page whose frog is not in the game state (another device's state was brought in,
    /// or the save was lost). Hidden, and found again should the frog come back.
    /// </summary>
    public bool away;

    /// <summary>The latest photos, oldest first.</summary>
    public List<AlbumPhoto> photos = new();

    /// <summary>Index into photos of the page's picture; -1 for none (the latest is shown then).</summary>
    public int picked = -1;

    /// <summary>The photo the page shows: the picked one, else the latest, else none.</summary>
    public AlbumPhoto? Picture()
    {
        if (photos.Count == 0) return null;
        return picked >= 0 && picked < photos.Count ? photos[picked] : photos[^1];
    }

    /// <summary>Whole days the frog has been here (to now), or lived here (to its death).</summary>
    public int DaysHere(long now)
    {
        long end = gone ? died_at : now;
        return (int)Math.Clamp((end - bought_at) / 86400L, 0L, 99999L);
    }
}
