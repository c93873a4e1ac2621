using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using Fenwold.Engine.Core;
using Fenwold.Platform;
using Fenwold.State;

namespace Fenwold.Monkey;

/// <summary>
/// The game killed at random moments of a monkey's play, thousands of times. Each child notes in a journal
/// the saved text of every write as it starts ("B") and as it completes ("D"); on its next start it reports
/// what it loaded. That must be the last completed save or the one that was being written: never older,
/// never a new game, never a mix (a mix has no line of its own).
/// </summary>
public static class KillSoak
{
    private const string LOADED = "loaded ";
    private const string PLAYING = "playing";

    public static int Child(string directory, int seed, string journalPath)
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
        Console.Out.Flush();

        using var monkey = new Monkey(new MonkeyOptions
        {
            Seed = seed,
            Frames = long.MaxValue,
            Days = double.MaxValue,
            FullTerrarium = fresh,
            Directory = directory,
            CheckpointEvery = int.MaxValue,
            CareShare = 0.3,
            SaveCheckEvery = 50,
            BeforeBoot = () =>
            {
                UserData.OnSaving += text => Note('B', text);
                UserData.OnSaved += text => Note('D', text);
            },
        });
        Console.Out.WriteLine(PLAYING);
        Console.Out.Flush();
        monkey.Run();
        return 0;
    }

    public static int Run(int count, int parallel, int seed, TextWriter log)
    {
        var root = Directory.CreateTempSubdirectory("fenwold-kills-").FullName;
        var kills = 0;
        var midWrite = 0;
        var failures = new List<string>();
        var clock = Stopwatch.StartNew();
        var workers = Enumerable.Range(0, parallel).Select(w => Task.Run(() =>
        {
            var random = new Random(seed * 1000 + w);
            var directory = Path.Combine(root, "w" + w);
            Directory.CreateDirectory(directory);
            var journal = Path.Combine(directory, "journal.txt");
            var runs = 0;
            while (Interlocked.Increment(ref kills) <= count)
            {
                runs++;
                var outcome = OneLife(directory, journal, random.Next(), TimeSpan.FromMilliseconds(random.Next(20, 1500)), runs == 1, out var loadedPending);
                if (loadedPending) Interlocked.Increment(ref midWrite);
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
        var saves = Directory.GetFiles(root, "journal.txt", SearchOption.AllDirectories).Sum(f => File.ReadLines(f).Count(l => l.StartsWith('D')));
        log.WriteLine($"{total} kills over {parallel} games in {clock.Elapsed.TotalMinutes:F1} min, {saves} saves completed; " +
                      $"{midWrite} restarts found the kill inside a write and loaded the state being written; {failures.Count} restarts loaded the wrong state");
        foreach (var f in failures.Take(20)) log.WriteLine("  " + f);
        if (failures.Count == 0) Directory.Delete(root, recursive: true);
        else log.WriteLine("kept for a look: " + root);
        return failures.Count == 0 ? 0 : 1;
    }

    /// <summary>Starts a child, checks what it loaded against the journal, lets it play a while and kills it. Null when all was right.</summary>
    private static string? OneLife(string directory, string journal, int seed, TimeSpan life, bool first, out bool loadedPending)
    {
        loadedPending = false;
        var expected = Expected(journal, out var lastDone);
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(typeof(KillSoak).Assembly.Location);
        foreach (var a in new[] { "child", "--dir", directory, "--seed", seed.ToString(), "--journal", journal }) info.ArgumentList.Add(a);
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
        // the life is counted from the first frame of play, not from the process's start
        if (problem == null)
        {
            var playing = child.StandardOutput.ReadLineAsync();
            if (!playing.Wait(TimeSpan.FromSeconds(120)) || playing.Result != PLAYING) problem = "the child did not start playing: " + playing.Result;
        }
        Thread.Sleep(life);
        if (!child.HasExited)
        {
            child.Kill();
        }
        else if (problem == null)
        {
            problem = $"the child ended by itself ({child.ExitCode}): {error.Result}";
        }
        child.WaitForExit();
        return problem;
    }

    /// <summary>What a start may load: the last completed save, or a write that began after it.</summary>
    private static HashSet<string> Expected(string journal, out string? lastDone)
    {
        var result = new HashSet<string>();
        lastDone = null;
        if (!File.Exists(journal)) return result;
        var begun = new List<string>();
        foreach (var line in File.ReadLines(journal))
        {
            if (line.Length < 3) continue; // a line cut short by the kill
            var hash = line[2..];
            if (line[0] == 'D')
            {
                lastDone = hash;
                begun.Clear();
            }
            else if (line[0] == 'B') begun.Add(hash);
        }
        if (lastDone != null) result.Add(lastDone);
        foreach (var b in begun) result.Add(b);
        return result;
    }

    private static string Hash(string text) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text)))[..20];
}
