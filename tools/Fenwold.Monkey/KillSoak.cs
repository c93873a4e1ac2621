using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using Fenwold.Album;
using Fenwold.Contract;
using Fenwold.Engine.Core;
using Fenwold.Master;
using Fenwold.Services.Cloud;
using Fenwold.Platform;
using Fenwold.State;

namespace Fenwold.Monkey;

/// <summary>
/// The game killed at random moments of a monkey's play, thousands of times. Each child notes in a journal
/// the saved text of every write as it starts ("B") and as it completes ("D"); on its next start it reports
/// what it loaded. That must be the last completed save or the one that was being written: never older,
/// never a new game, never a mix (a mix has no line of its own). With the album the same holds for its file:
/// its writes are noted as "a" and "A", and a start reports the album it found ("empty" when none, "damaged"
/// when a file is there that does not read, which is a failure: it would be a lost album).
/// </summary>
public static class KillSoak
{
    private const string LOADED = "loaded ";
    private const string PLAYING = "playing";
    private const string DOWNLOADING = "downloading";
    private const string DOWNLOADED = "downloaded";
    private const string ALBUM = "album ";
    private const string ALBUM_WRITING = "album writing";
    private const string EMPTY = "empty";
    private const string DAMAGED = "damaged";

    public static int Child(string directory, int seed, string journalPath, Uri? cloud = null, string? code = null, string? pass = null,
        bool album = false, bool aim = false)
    {
        using var journal = new StreamWriter(new FileStream(journalPath, FileMode.Append, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
        void Note(char kind, string text) => journal.WriteLine($"{kind} {Hash(text)}");

        var fresh = !File.Exists(Path.Combine(directory, UserData.FILE_NAME));
        string loaded;
        // a world of its own for the look at the save the last life left, before the monkey's starts
        _ = new World();
        using (PlatformServices.Register(new MonkeyRuntime(directory), null))
        {
            UserData.Restore();
            var state = UserData.Load();
            loaded = state.tutorial.IsFinished ? Hash(state.ToSavedText()) : "new";
        }
        Console.Out.WriteLine(LOADED + loaded);
        if (album) Console.Out.WriteLine(ALBUM + LoadedAlbum(Path.Combine(directory, AlbumFile.FILE_NAME)));
        Console.Out.Flush();

        using var monkey = new Monkey(new MonkeyOptions
        {
            Seed = seed,
            Frames = long.MaxValue,
            Days = double.MaxValue,
            FullTerrarium = fresh,
            Directory = directory,
            CloudAddress = cloud,
            CheckpointEvery = int.MaxValue,
            CareShare = 0.3,
            SaveCheckEvery = 50,
            AlbumShare = album ? 0.25 : 0,
            BeforeBoot = () =>
            {
                UserData.OnSaving += text => Note('B', text);
                UserData.OnSaved += text => Note('D', text);
                if (!album) return;
                // the album is met here first, so it loads from the file as the game would on its first use
                FrogAlbum.Current.OnSaving += text =>
                {
                    Note('a', text);
                    if (!aim) return;
                    // the parent's cue: the kill follows within a few milliseconds, into the write
                    Console.Out.WriteLine(ALBUM_WRITING);
                    Console.Out.Flush();
                };
                FrogAlbum.Current.OnSaved += text => Note('A', text);
            },
        });
        Console.Out.WriteLine(PLAYING);
        Console.Out.Flush();
        if (code != null && pass != null)
        {
            // a little play first, so the download replaces a game with saves of its own
            monkey.Play(new Random(seed).Next(5, 60));
            Console.Out.WriteLine(DOWNLOADING);
            Console.Out.Flush();
            var moved = monkey.Download(code, pass);
            Console.Out.WriteLine(moved ? DOWNLOADED : "download failed");
            Console.Out.Flush();
        }
        monkey.Run();
        return 0;
    }

    /// <summary>
    /// Kills children count times, parallel at once. With migrate, a local cloud server holds a game for
    /// each life and the child downloads it a moment into play; the kill comes while the download is under
    /// way (from its request to its save), so it lands in the network wait, in the write, or just after.
    /// </summary>
    public static int Run(int count, int parallel, int seed, TextWriter log, bool migrate = false, bool album = false) =>
        Soak(count, parallel, seed, log, migrate, album, AimAlbumMs).Failures.Count == 0 ? 0 : 1;

    /// <summary>What a run found: the kills, the album's part of them, and every restart that broke the rule.</summary>
    public sealed record Outcome(int Kills, int AlbumWrites, int KillsInAlbumWrite, int LoadedAlbumBeingWritten, IReadOnlyList<string> Failures);

    /// <summary>
    /// The run behind <see cref="Run"/>. With album the child leans towards photos, meals and renames, and
    /// each restart's album is held to the save's rule as well.
    /// </summary>
    public static Outcome Soak(int count, int parallel, int seed, TextWriter log, bool migrate = false, bool album = false, int aimAlbumMs = 0)
    {
        var root = Directory.CreateTempSubdirectory("fenwold-kills-").FullName;
        using var cloud = migrate ? new LocalCloud(Path.Combine(root, "cloud"), Program.UNLIMITED) : null;
        cloud?.StartAsync().GetAwaiter().GetResult();
        if (cloud != null) MakeGames();
        var kills = 0;
        var midWrite = 0;
        var inDownload = 0;
        var downloadsDone = 0;
        var downloadsFailed = 0;
        var inAlbumWrite = 0;
        var albumPending = 0;
        var failures = new List<string>();
        var clock = Stopwatch.StartNew();
        var workers = Enumerable.Range(0, parallel).Select(w => Task.Run(() =>
        {
            var random = new Random(seed * 1000 + w);
            var directory = Path.Combine(root, "w" + w);
            Directory.CreateDirectory(directory);
            var journal = Path.Combine(directory, "journal.txt");
            var runs = 0;
            while (clock.Elapsed < TimeLimit && Interlocked.Increment(ref kills) <= count)
            {
                runs++;
                (string Code, string Pass)? download = cloud != null ? PutBackup(cloud, random) : null;
                // in a download the kill is timed from its start
                var life = TimeSpan.FromMilliseconds(download != null ? random.Next(0, DownloadWindowMs) : random.Next(20, 1500));
                var outcome = OneLife(directory, journal, random.Next(), life, runs == 1, download, cloud?.Address, album, aimAlbumMs,
                    out var loadedPending, out var downloadState, out var albumState);
                if (loadedPending) Interlocked.Increment(ref midWrite);
                if (albumState.KilledInWrite) Interlocked.Increment(ref inAlbumWrite);
                if (albumState.LoadedPending) Interlocked.Increment(ref albumPending);
                if (downloadState == DOWNLOADING) Interlocked.Increment(ref inDownload);
                else if (downloadState == DOWNLOADED) Interlocked.Increment(ref downloadsDone);
                else if (downloadState != null) Interlocked.Increment(ref downloadsFailed);
                if (outcome != null)
                {
                    lock (failures) failures.Add($"worker {w}, life {runs}: {outcome}");
                }
                var done = Volatile.Read(ref kills);
                if (done % 500 == 0) log.WriteLine($"{done} kills, {failures.Count} failures, {clock.Elapsed.TotalSeconds:F0} s");
            }
        })).ToArray();
        Task.WaitAll(workers);
        var total = Math.Min(kills, count);
        var journals = Directory.GetFiles(root, "journal.txt", SearchOption.AllDirectories);
        var saves = journals.Sum(f => File.ReadLines(f).Count(l => l.StartsWith('D')));
        var albumWrites = journals.Sum(f => File.ReadLines(f).Count(l => l.StartsWith('A')));
        log.WriteLine($"{total} kills over {parallel} games in {clock.Elapsed.TotalMinutes:F1} min, {saves} saves completed; " +
                      $"{midWrite} restarts found the kill inside a write and loaded the state being written; {failures.Count} restarts loaded the wrong state");
        if (migrate)
            log.WriteLine($"downloads: {inDownload} kills while one was under way, {downloadsDone} completed before the kill, {downloadsFailed} refused or failed");
        if (album)
            log.WriteLine($"album: {albumWrites} writes completed, {inAlbumWrite} kills landed inside an album write, " +
                          $"{albumPending} restarts loaded the album being written");
        foreach (var f in failures.Take(20)) log.WriteLine("  " + f);
        if (failures.Count == 0) Directory.Delete(root, recursive: true);
        else log.WriteLine("kept for a look: " + root);
        return new Outcome(total, albumWrites, inAlbumWrite, albumPending, failures);
    }

    /// <summary>
    /// What a start finds of the album, as the game's first use of it would: the hash of the file's text once
    /// loaded (a missing file taken from its backup), "empty" when there is none, "damaged" when the file or
    /// its backup is there and does not read, or the load put a file aside.
    /// </summary>
    public static string LoadedAlbum(string path)
    {
        foreach (var file in new[] { path, AlbumFile.BackupPath(path) })
        {
            if (File.Exists(file) && AlbumFile.Decode(File.ReadAllBytes(file)) == null) return DAMAGED + " " + Path.GetFileName(file);
        }
        AlbumFile.Load(path);
        if (File.Exists(path + ".corrupt")) return DAMAGED + " (put aside by the load)";
        if (!File.Exists(path)) return EMPTY;
        return AlbumFile.ReadText(File.ReadAllBytes(path)) is { } text ? Hash(text) : DAMAGED + " after the load";
    }

    /// <summary>Starts a child, checks what it loaded against the journal, lets it play a while and kills it. Null when all was right.</summary>
    private static string? OneLife(string directory, string journal, int seed, TimeSpan life, bool first, (string Code, string Pass)? download,
        Uri? cloud, bool album, int aimAlbumMs, out bool loadedPending, out string? downloadState, out (bool KilledInWrite, bool LoadedPending) albumState)
    {
        loadedPending = false;
        downloadState = null;
        albumState = default;
        var expected = Expected(journal, 'B', 'D', out var lastDone);
        var expectedAlbum = Expected(journal, 'a', 'A', out var lastAlbum);
        var linesBefore = File.Exists(journal) ? File.ReadLines(journal).Count() : 0;
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(typeof(KillSoak).Assembly.Location);
        foreach (var a in new[] { "child", "--dir", directory, "--seed", seed.ToString(), "--journal", journal }) info.ArgumentList.Add(a);
        if (album) info.ArgumentList.Add("--album");
        var aimed = album && aimAlbumMs > 0;
        if (aimed) info.ArgumentList.Add("--aim");
        if (download is var (code, pass))
        {
            foreach (var a in new[] { "--cloud", cloud!.ToString(), "--code", code, "--pass", pass }) info.ArgumentList.Add(a);
        }
        using var child = Process.Start(info)!;
        var error = child.StandardError.ReadToEndAsync();
        var line = child.StandardOutput.ReadLineAsync();
        string? problem = null;
        if (!line.Wait(TimeSpan.FromSeconds(120)) || line.Result is not { } loadedLine || !loadedLine.StartsWith(LOADED, StringComparison.Ordinal))
        {
            problem = "the child did not report what it loaded: " + (line.IsCompleted ? line.Result : "(nothing)");
        }
        else
        {
            var loaded = loadedLine[LOADED.Length..];
            // before the first write there is nothing to load but a new game
            var mayBeNew = first || lastDone == null;
            if (mayBeNew ? loaded != "new" && !expected.Contains(loaded) : !expected.Contains(loaded))
                problem = $"loaded {loaded}, expected {(mayBeNew ? "a new game" : string.Join(" or ", expected))}";
            loadedPending = !mayBeNew && problem == null && loaded != lastDone;
        }
        if (problem == null && album)
        {
            var albumLine = child.StandardOutput.ReadLineAsync();
            if (!albumLine.Wait(TimeSpan.FromSeconds(120)) || albumLine.Result is not { } said || !said.StartsWith(ALBUM, StringComparison.Ordinal))
            {
                problem = "the child did not report its album: " + (albumLine.IsCompleted ? albumLine.Result : "(nothing)");
            }
            else
            {
                var loaded = said[ALBUM.Length..];
                // before the first completed write the album may be empty, or the one being written
                if (loaded == EMPTY ? lastAlbum != null : !expectedAlbum.Contains(loaded))
                    problem = $"loaded the album {loaded}, expected {(lastAlbum == null ? "an empty one" : "")}" +
                              $"{(lastAlbum == null && expectedAlbum.Count > 0 ? " or " : "")}{string.Join(" or ", expectedAlbum)}";
                albumState.LoadedPending = problem == null && loaded != EMPTY && loaded != lastAlbum;
            }
        }
        // the life is counted from the first frame of play, not from the process's start
        if (problem == null)
        {
            var playing = child.StandardOutput.ReadLineAsync();
            // an aimed child's cues may come before play starts: the album is written as the game boots
            while (playing.Wait(TimeSpan.FromSeconds(120)) && playing.Result == ALBUM_WRITING) playing = child.StandardOutput.ReadLineAsync();
            if (!playing.IsCompleted || playing.Result != PLAYING) problem = "the child did not start playing: " + (playing.IsCompleted ? playing.Result : "(nothing)");
        }
        if (problem == null && download != null)
        {
            var started = child.StandardOutput.ReadLineAsync();
            if (!started.Wait(TimeSpan.FromSeconds(120)) || started.Result != DOWNLOADING) problem = "the child did not start its download: " + started.Result;
        }
        if (problem == null && aimed)
        {
            // the life ends a moment after an album write starts (or after a minute without one)
            var end = Stopwatch.StartNew();
            while (end.Elapsed < TimeSpan.FromSeconds(60))
            {
                var next = child.StandardOutput.ReadLineAsync();
                if (!next.Wait(TimeSpan.FromSeconds(60) - end.Elapsed) || next.Result is null) break;
                if (next.Result == ALBUM_WRITING) break;
            }
            life = TimeSpan.FromMilliseconds(new Random(seed).Next(0, aimAlbumMs + 1));
        }
        if (life > TimeSpan.Zero) Thread.Sleep(life);
        if (!child.HasExited)
        {
            child.Kill();
        }
        else if (problem == null)
        {
            problem = $"the child ended by itself ({child.ExitCode}): {error.Result}";
        }
        child.WaitForExit();
        if (album)
        {
            // the kill landed inside an album write when this life's last album line is a write's start
            char last = ' ';
            foreach (var l in File.ReadLines(journal).Skip(linesBefore))
            {
                if (l.Length > 0 && l[0] is 'a' or 'A') last = l[0];
            }
            albumState.KilledInWrite = last == 'a';
        }
        if (problem == null && download != null)
        {
            // what the child said after the download's start, up to its death
            var after = child.StandardOutput.ReadToEnd();
            downloadState = after.Contains(DOWNLOADED, StringComparison.Ordinal) ? DOWNLOADED
                : after.Contains("download failed", StringComparison.Ordinal) ? "failed" : DOWNLOADING;
        }
        return problem;
    }

    /// <summary>
    /// With album, above zero: each life is killed 0 to this many milliseconds after an album write starts,
    /// instead of at a random moment of play, so that many kills land inside the album's writes.
    /// </summary>
    public static int AimAlbumMs { get; set; }

    /// <summary>No life starts after this long: the run ends with the kills made so far.</summary>
    public static TimeSpan TimeLimit { get; set; } = TimeSpan.MaxValue;

    /// <summary>The kill in a download comes within this many milliseconds of its start (a few loopback calls and a save).</summary>
    public static int DownloadWindowMs { get; set; } = 400;

    private static int _backups;
    private static string[]? _games;

    /// <summary>Finished games of one to eight frogs, made once: a state is made in a world, and the workers have none.</summary>
    private static void MakeGames()
    {
        _ = new World();
        _games = new string[8];
        for (var g = 0; g < _games.Length; g++)
        {
            var state = new UserData();
            state.Initialize();
            state.tutorial.flag = (int)TutorialFlag.End;
            for (var i = 0; i <= g; i++) state.AddUnit((UnitType)(i % 9), "Moved " + g);
            _games[g] = state.ToSavedText();
        }
    }

    /// <summary>A finished game of its own for the next life to download, written into the server's store; its code and pass.</summary>
    private static (string Code, string Pass) PutBackup(LocalCloud cloud, Random random)
    {
        var n = Interlocked.Increment(ref _backups);
        // a fresh address each time: a completed download deletes its copy
        var (code, pass) = BackupAddress.FromUserId($"{n:D8}{random.Next(100000, 999999)}".Replace('0', 'q'));
        var state = UserData.FromSavedText(_games![n % _games.Length])!;
        state.currency.virtual_currency = 10_000 + n;
        var now = DateTimeOffset.UtcNow;
        var document = new CloudBackupDocument(CloudBackupManager.EncodeUserData(state.ToSavedText(), CloudBackupManager.ENCODE_VERSION),
            CloudBackupManager.ENCODE_VERSION, now);
        cloud.Store.PutBackupAsync(code, pass, "kill-soak", document, now, CancellationToken.None).GetAwaiter().GetResult();
        return (code, pass);
    }

    /// <summary>What a start may load: the last completed write (done lines), or a write that began after it (begin lines).</summary>
    private static HashSet<string> Expected(string journal, char begin, char done, out string? lastDone)
    {
        var result = new HashSet<string>();
        lastDone = null;
        if (!File.Exists(journal)) return result;
        var begun = new List<string>();
        foreach (var line in File.ReadLines(journal))
        {
            if (line.Length < 3) continue; // a line cut short by the kill
            var hash = line[2..];
            if (line[0] == done)
            {
                lastDone = hash;
                begun.Clear();
            }
            else if (line[0] == begin) begun.Add(hash);
        }
        if (lastDone != null) result.Add(lastDone);
        foreach (var b in begun) result.Add(b);
        return result;
    }

    /// <summary>The journal's short hash of a saved text.</summary>
    public static string Hash(string text) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text)))[..20];
}
