using System.Runtime.CompilerServices;
using Fenwold.App;
using Fenwold.Engine.Rendering;
using Fenwold.Services;
using Fenwold.State;

namespace Fenwold.Album;

/// <summary>
/// The album of one running game: its pages, kept in step with the frogs of the game state, and written to
/// its own file after every change (never while the tutorial is unfinished, as with the save). Reached
/// through <see cref="Current"/>; loaded from the file on first use.
/// </summary>
public sealed class FrogAlbum
{
    private readonly string? _path;
    private readonly ConditionalWeakTable<UserData.Unit, AlbumPage> _byRecord = new();
    private readonly HashSet<AlbumPage> _claimed = new();
    private bool _dirty;
    private double _lastWrite = double.NegativeInfinity;

    /// <summary>
    /// Real seconds between writes for meals alone: the whole album (photos and all) is written each time,
    /// so a busy terrarium's meals would otherwise rewrite it every few seconds. The count is written with
    /// the next photo, pick, death or opening of the album, and when the game quits.
    /// </summary>
    public const double MEAL_WRITE_INTERVAL = 120.0;

    private FrogAlbum(AlbumData data, string? path)
    {
        Data = data;
        _path = path;
    }

    /// <summary>The current game's album.</summary>
    public static FrogAlbum Current => Of(GameServices.Current);

    internal static FrogAlbum Of(GameServices services)
    {
        var album = services.Singletons.Get<FrogAlbum>();
        if (album != null) return album;
        string? path = null;
        try
        {
            path = Path.Combine(PlatformUtil.WritablePath(), AlbumFile.FILE_NAME);
        }
        catch (Exception)
        {
            // no data folder: the album lives in memory only
        }
        album = new FrogAlbum(path == null ? new AlbumData() : AlbumFile.Load(path), path);
        services.Singletons.Set(album);
        return album;
    }

    public AlbumData Data { get; }

    /// <summary>The album's text of a write about to start; for tools that watch what reaches the disk (the kill soak).</summary>
    public event Action<string>? OnSaving;

    /// <summary>The album's text of a write that completed.</summary>
    public event Action<string>? OnSaved;

    /// <summary>Raised after any change to the pages.</summary>
    public event Action? OnChanged;

    /// <summary>Whether a remembered page waits to be seen.</summary>
    public bool HasUnseen
    {
        get
        {
            foreach (var p in Data.pages)
            {
                if (p.gone && p.unseen) return true;
            }
            return false;
        }
    }

    /// <summary>The living frogs' pages in the order the frogs came (fills list).</summary>
    public void Living(List<AlbumPage> list)
    {
        list.Clear();
        foreach (var p in Data.pages)
        {
            if (!p.gone && !p.away) list.Add(p);
        }
    }

    /// <summary>The remembered frogs' pages, the latest loss first (fills list).</summary>
    public void Remembered(List<AlbumPage> list)
    {
        list.Clear();
        foreach (var p in Data.pages)
        {
            if (p.gone) list.Add(p);
        }
        list.Sort((a, b) => b.died_at.CompareTo(a.died_at));
    }

    /// <summary>
    /// Ties every frog of units to its page, making pages for new frogs and updating names. A living page
    /// whose frog is not there is put away, not lost. Writes when anything changed.
    /// </summary>
    public void Sync(IReadOnlyList<UserData.Unit> units) => Sync(units, write: true);

    private void Sync(IReadOnlyList<UserData.Unit> units, bool write)
    {
        bool changed = false;
        _claimed.Clear();
        // frogs already tied in this run keep their page
        for (int i = 0; i < units.Count; i++)
        {
            if (_byRecord.TryGetValue(units[i], out var page) && !page.gone && Data.pages.Contains(page)) _claimed.Add(page);
        }
        for (int i = 0; i < units.Count; i++)
        {
            var unit = units[i];
            if (!_byRecord.TryGetValue(unit, out var page) || !_claimed.Contains(page))
            {
                page = FindFree(unit);
                if (page == null)
                {
                    page = NewPage(unit);
                    changed = true;
                }
                _claimed.Add(page);
                _byRecord.AddOrUpdate(unit, page);
            }
            string? name = AlbumFile.CleanName(unit.name);
            if (page.away || page.name != name)
            {
                page.away = false;
                page.name = name;
                changed = true;
            }
        }
        foreach (var p in Data.pages)
        {
            if (p.gone || p.away || _claimed.Contains(p)) continue;
            p.away = true;
            changed = true;
        }
        if (changed)
        {
            AlbumFile.Bound(Data);
            if (write) Write();
            OnChanged?.Invoke();
        }
    }

    /// <summary>The frog's page, tying it first when this run has not met the frog yet.</summary>
    public AlbumPage? PageOf(UserData.Unit unit)
    {
        if (_byRecord.TryGetValue(unit, out var page)) return page;
        if (GameServices.CurrentOrNull?.State is { } state && state.units.Contains(unit)) Sync(state.units);
        return _byRecord.TryGetValue(unit, out page) ? page : null;
    }

    /// <summary>
    /// The care rules are about to remove dead from units: their pages move to the quiet section, marked
    /// unseen, with the day each died.
    /// </summary>
    public void RecordDeaths(IReadOnlyList<UserData.Unit> units, IReadOnlyList<UserData.Unit> dead, long now)
    {
        Sync(units, write: false);
        foreach (var unit in dead)
        {
            if (!_byRecord.TryGetValue(unit, out var page)) continue;
            page.gone = true;
            page.away = false;
            page.unseen = true;
            page.died_at = unit.expected_death_time > 0 && unit.expected_death_time <= now ? unit.expected_death_time : now;
            _byRecord.Remove(unit);
        }
        AlbumFile.Bound(Data);
        Write();
        OnChanged?.Invoke();
    }

    /// <summary>One more meal on the frog's page.</summary>
    public void RecordMeal(UserData.Unit unit)
    {
        var page = PageOf(unit);
        if (page == null) return;
        page.meals = page.meals == int.MaxValue ? int.MaxValue : page.meals + 1;
        _dirty = true;
        if (RealNow() - _lastWrite >= MEAL_WRITE_INTERVAL) Write();
        OnChanged?.Invoke();
    }

    /// <summary>
    /// Keeps a photo of the frog cut square from the middle of frame and scaled down; the oldest beyond
    /// the latest few goes. False when there is no page or no picture.
    /// </summary>
    public bool AddPhoto(UserData.Unit unit, RgbImage frame, long now)
    {
        var page = PageOf(unit);
        if (page == null) return false;
        var photo = Downscale(frame, AlbumLimits.PHOTO_SIZE);
        if (photo == null) return false;
        photo.taken_at = now;
        page.photos.Add(photo);
        while (page.photos.Count > AlbumLimits.PHOTOS_PER_PAGE) AlbumFile.RemovePhoto(page, 0);
        AlbumFile.Bound(Data);
        Write();
        OnChanged?.Invoke();
        return true;
    }

    /// <summary>Makes the page's photo at index its picture.</summary>
    public void Pick(AlbumPage page, int index)
    {
        if (index < 0 || index >= page.photos.Count || page.picked == index) return;
        page.picked = index;
        Write();
        OnChanged?.Invoke();
    }

    /// <summary>The player has seen the quiet section: the album button's mark goes.</summary>
    public void MarkRememberedSeen()
    {
        bool changed = false;
        foreach (var p in Data.pages)
        {
            if (!p.gone || !p.unseen) continue;
            p.unseen = false;
            changed = true;
        }
        if (!changed) return;
        Write();
        OnChanged?.Invoke();
    }

    /// <summary>Whether a change waits to be written (meals counted since the last write).</summary>
    public bool HasUnwritten => _dirty;

    /// <summary>Writes the album file if a change waits for it.</summary>
    public void Flush()
    {
        if (_dirty) Write();
    }

    /// <summary>Writes the album file; true when written or skipped because the game is not saved yet.</summary>
    public bool Write()
    {
        if (_path == null) return false;
        var state = GameServices.CurrentOrNull?.State;
        if (state != null && !state.tutorial.IsFinished) return true;
        bool written = AlbumFile.Write(Data, _path, OnSaving, OnSaved);
        if (written)
        {
            _dirty = false;
            _lastWrite = RealNow();
        }
        return written;
    }

    private static double RealNow() => GameServices.CurrentOrNull?.World.Time.RealtimeSinceStartup ?? 0.0;

    /// <summary>A square cut from the middle of image, box-filtered to size pixels a side.</summary>
    public static AlbumPhoto? Downscale(RgbImage image, int size)
    {
        int w = image.Width, h = image.Height;
        if (w <= 0 || h <= 0 || image.Pixels.Length < w * h * 3) return null;
        int side = Math.Min(w, h);
        int x0 = (w - side) / 2, y0 = (h - side) / 2;
        int target = Math.Min(size, side);
        var rgb = new byte[target * target * 3];
        var src = image.Pixels;
        for (int ty = 0; ty < target; ty++)
        {
            int sy0 = y0 + ty * side / target, sy1 = Math.Max(sy0 + 1, y0 + (ty + 1) * side / target);
            for (int tx = 0; tx < target; tx++)
            {
                int sx0 = x0 + tx * side / target, sx1 = Math.Max(sx0 + 1, x0 + (tx + 1) * side / target);
                int r = 0, g = 0, b = 0, n = 0;
                for (int sy = sy0; sy < sy1; sy++)
                {
                    int row = sy * w * 3;
                    for (int sx = sx0; sx < sx1; sx++)
                    {
                        int at = row + sx * 3;
                        r += src[at];
                        g += src[at + 1];
                        b += src[at + 2];
                        n++;
                    }
                }
                int o = (ty * target + tx) * 3;
                rgb[o] = (byte)(r / n);
                rgb[o + 1] = (byte)(g / n);
                rgb[o + 2] = (byte)(b / n);
            }
        }
        return new AlbumPhoto { size = target, rgb = rgb };
    }

    private AlbumPage? FindFree(UserData.Unit unit)
    {
        foreach (var p in Data.pages)
        {
            if (p.gone || _claimed.Contains(p)) continue;
            if (p.unit_type == unit.unit_type && p.bought_at == unit.bought_at && p.move_priority == unit.move_priority
                && BitConverter.SingleToInt32Bits(p.speed) == BitConverter.SingleToInt32Bits(unit.speed)) return p;
        }
        return null;
    }

    private AlbumPage NewPage(UserData.Unit unit)
    {
        var page = new AlbumPage
        {
            id = Data.next_id++,
            unit_type = unit.unit_type,
            bought_at = unit.bought_at,
            speed = unit.speed,
            move_priority = unit.move_priority,
            name = AlbumFile.CleanName(unit.name),
        };
        Data.pages.Add(page);
        return page;
    }
}
