using System.Globalization;
using System.Text;
using System.Text.Json;
using Fenwold.Persistence;

namespace Fenwold.Album;

/// <summary>
/// The album's own file beside the save, in the save's encrypted layout and with the save's rules: written
/// whole through a temporary file, the previous file kept as "&lt;file&gt;.bac", a missing file taken from its
/// backup, an unreadable one read from its backup and put aside as "&lt;file&gt;.corrupt". Nothing here
/// touches the save file, and nothing throws.
/// </summary>
public static class AlbumFile
{
    public const string FILE_NAME = "album.dat";

    private const string BACKUP_SUFFIX = ".bac";
    private const string CORRUPT_SUFFIX = ".corrupt";

    public static string BackupPath(string path) => path + BACKUP_SUFFIX;

    /// <summary>The album at path, or its backup's, or an empty album. Never fails.</summary>
    public static AlbumData Load(string path)
    {
        try
        {
            string backup = BackupPath(path);
            if (!File.Exists(path))
            {
                if (!File.Exists(backup)) return new AlbumData();
                if (TryRead(backup, out byte[]? restored) is { } fromBackup)
                {
                    TryReplace(path, restored!, keepOldAs: null);
                    return fromBackup;
                }
                return new AlbumData();
            }
            if (TryRead(path, out _) is { } album) return album;
            if (TryRead(backup, out byte[]? good) is { } fromGood)
            {
                // the backup goes in place and the damaged file aside, so the next write keeps a good backup
                TryReplace(path, good!, keepOldAs: path + CORRUPT_SUFFIX);
                return fromGood;
            }
            // neither reads: keep the damaged file for mending by hand, start an empty album
            TryMove(path, path + CORRUPT_SUFFIX);
            return new AlbumData();
        }
        catch (Exception)
        {
            return new AlbumData();
        }
    }

    /// <summary>
    /// Writes the album: true when written. An album whose file would be larger than
    /// <see cref="AlbumLimits.MAX_FILE_BYTES"/> is not written, since it could not be read back.
    /// </summary>
    public static bool Write(AlbumData album, string path) => Write(album, path, null, null);

    /// <summary>
    /// The same, telling onWriting the album's text as the write starts and onWritten as it completes
    /// (neither when the album is over the cap or cannot be encoded).
    /// </summary>
    public static bool Write(AlbumData album, string path, Action<string>? onWriting, Action<string>? onWritten)
    {
        try
        {
            string text = ToText(album);
            byte[]? file = Encode(text);
            if (file == null) return false;
            onWriting?.Invoke(text);
            FileUtil.Replace(path, file, keepOldAs: BackupPath(path));
            onWritten?.Invoke(text);
            return true;
        }
        catch (Exception)
        {
            return false;
        }
    }

    /// <summary>The file's bytes for album; null when they would pass the file cap.</summary>
    public static byte[]? Encode(AlbumData album) => Encode(ToText(album));

    /// <summary>The album's text as its file holds it, before encryption.</summary>
    public static string ToText(AlbumData album) => JsonSerializer.Serialize(album, AlbumJsonContext.Saved.AlbumData);

    /// <summary>The text of the album file's bytes; null when they are not an album file's layout.</summary>
    public static string? ReadText(byte[] bytes)
    {
        try
        {
            if (bytes.Length > AlbumLimits.MAX_FILE_BYTES) return null;
            string text = CryptoUtil.DecryptLayout(bytes);
            return string.IsNullOrEmpty(text) ? null : text;
        }
        catch (Exception)
        {
            return null;
        }
    }

    private static byte[]? Encode(string text)
    {
        // Base64 of photos hardly compresses; a text past the cap cannot make a file under it
        if (Encoding.UTF8.GetByteCount(text) > AlbumLimits.MAX_FILE_BYTES * 2) return null;
        byte[] file = CryptoUtil.EncryptLayout(text);
        return file.Length > AlbumLimits.MAX_FILE_BYTES ? null : file;
    }

    /// <summary>The album in bytes of the file's layout, repaired to the limits; null when they hold none.</summary>
    public static AlbumData? Decode(byte[] bytes)
    {
        try
        {
            string? text = ReadText(bytes);
            if (text == null) return null;
            var album = JsonSerializer.Deserialize(text, AlbumJsonContext.Saved.AlbumData);
            if (album == null) return null;
            Repair(album);
            return album;
        }
        catch (Exception)
        {
            return null;
        }
    }

    /// <summary>
    /// Brings an album read from a file within what play makes: whole photos only, the latest few per page,
    /// names as the game keeps them, and the page and photo caps (remembered frogs' oldest first).
    /// </summary>
    public static void Repair(AlbumData album)
    {
        album.pages ??= new List<AlbumPage>();
        album.pages.RemoveAll(p => p == null);
        var ids = new HashSet<long>();
        long top = 0;
        foreach (var page in album.pages)
        {
            page.photos ??= new List<AlbumPhoto>();
            page.photos.RemoveAll(p => p == null || !p.IsWhole());
            while (page.photos.Count > AlbumLimits.PHOTOS_PER_PAGE) RemovePhoto(page, 0);
            if (page.picked < -1 || page.picked >= page.photos.Count) page.picked = -1;
            page.name = CleanName(page.name);
            page.meals = Math.Max(0, page.meals);
            if (!page.gone)
            {
                page.died_at = 0;
                page.unseen = false;
            }
            else
            {
                page.away = false;
            }
            if (page.id <= 0 || !ids.Add(page.id)) page.id = 0;
            else top = Math.Max(top, page.id);
        }
        album.next_id = Math.Max(album.next_id, top + 1);
        foreach (var page in album.pages)
        {
            if (page.id != 0) continue;
            page.id = album.next_id++;
        }
        album.version = AlbumData.VERSION;
        Bound(album);
    }

    /// <summary>Holds the album to the page and photo caps, letting go of the remembered frogs' oldest first.</summary>
    public static void Bound(AlbumData album)
    {
        while (album.pages.Count > AlbumLimits.PAGES_IN_ALL)
        {
            album.pages.RemoveAt(IndexToLetGo(album));
        }
        int photos = 0;
        foreach (var page in album.pages) photos += page.photos.Count;
        while (photos > AlbumLimits.PHOTOS_IN_ALL)
        {
            var page = PageToThin(album);
            if (page == null) break;
            RemovePhoto(page, OldestUnpicked(page));
            photos--;
        }
    }

    /// <summary>Removes a page's photo, keeping its pick on the same photo (or none when that one goes).</summary>
    public static void RemovePhoto(AlbumPage page, int index)
    {
        page.photos.RemoveAt(index);
        if (page.picked == index) page.picked = -1;
        else if (page.picked > index) page.picked--;
    }

    /// <summary>A name as a page shows it: no control or format characters, at most ten characters.</summary>
    public static string? CleanName(string? name)
    {
        if (name == null) return null;
        var sb = new StringBuilder(name.Length);
        var e = StringInfo.GetTextElementEnumerator(name);
        int kept = 0;
        while (e.MoveNext() && kept < AlbumLimits.NAME_LENGTH)
        {
            string element = e.GetTextElement();
            if (HasUnprintable(element)) continue;
            if (sb.Length + element.Length > AlbumLimits.NAME_LENGTH) break;
            sb.Append(element);
            kept++;
        }
        return sb.ToString();
    }

    private static bool HasUnprintable(string element)
    {
        foreach (char c in element)
        {
            var category = char.GetUnicodeCategory(c);
            if (category is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator
                or UnicodeCategory.ParagraphSeparator or UnicodeCategory.OtherNotAssigned) return true;
        }
        return false;
    }

    // the earliest-died remembered page, else the first away page, else the first page
    private static int IndexToLetGo(AlbumData album)
    {
        int best = -1;
        for (int i = 0; i < album.pages.Count; i++)
        {
            var p = album.pages[i];
            if (p.gone && (best < 0 || p.died_at < album.pages[best].died_at)) best = i;
        }
        if (best >= 0) return best;
        for (int i = 0; i < album.pages.Count; i++)
        {
            if (album.pages[i].away) return i;
        }
        return 0;
    }

    // a remembered frog's page with photos (earliest died first), else an away page's, else the living page with most
    private static AlbumPage? PageToThin(AlbumData album)
    {
        AlbumPage? best = null;
        foreach (var p in album.pages)
        {
            if (p.gone && p.photos.Count > 0 && (best == null || p.died_at < best.died_at)) best = p;
        }
        if (best != null) return best;
        foreach (var p in album.pages)
        {
            if (p.away && p.photos.Count > 0) return p;
        }
        foreach (var p in album.pages)
        {
            if (p.photos.Count > 1 && (best == null || p.photos.Count > best.photos.Count)) best = p;
        }
        return best;
    }

    private static int OldestUnpicked(AlbumPage page)
    {
        for (int i = 0; i < page.photos.Count; i++)
        {
            if (i != page.picked) return i;
        }
        return 0;
    }

    private static AlbumData? TryRead(string path, out byte[]? bytes)
    {
        bytes = null;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists || info.Length > AlbumLimits.MAX_FILE_BYTES) return null;
            bytes = File.ReadAllBytes(path);
            return Decode(bytes);
        }
        catch (Exception)
        {
            return null;
        }
    }

    private static void TryReplace(string path, byte[] bytes, string? keepOldAs)
    {
        try
        {
            FileUtil.Replace(path, bytes, keepOldAs: keepOldAs);
        }
        catch (Exception)
        {
            // the album is loaded either way; the next write rotates the files
        }
    }

    private static void TryMove(string from, string to)
    {
        try
        {
            File.Move(from, to, overwrite: true);
        }
        catch (Exception)
        {
            // left where it is: the next write moves it to the backup's name
        }
    }
}
