/*
 * Runs several chains side by side, each starting a child game on its own folder, killing it after
 * a random delay and starting it again to see what it loads. RunChain reads the child's output
 * lines to learn which state was loaded, which saves were completed and what the child was doing
 * when it died. Backups plays the server and hands out numbered states slowly enough to be
 * interrupted. Each chain counts in its own Tally, and the test adds them up once all have ended.
 */
using System.Diagnostics;
using System.Text;
using Fenwold.Contract;
using Fenwold.SaveCrashChild;
using Fenwold.Tests.Persistence;
using Microsoft.AspNetCore.Http;
using Xunit.Abstractions;

namespace Fenwold.Tests.Services.Cloud;

/// <summary>
/// Kills a game at random moments while it receives migration after migration (the download dripping in
/// pieces, then the check and the save), starts it again on the same folder, and checks what it loads: the
/// state it had or the one it was receiving, never a mix of two, never a new game once a state was saved.
/// FENWOLD_MIGRATION_KILLS sets the number of kills (the suite's run is short; docs/RELIABILITY.md has the long one).
/// </summary>
public sealed class MigrationKillTests(ITestOutputHelper output)
{
    private const int CHAINS = 6;
    private const int DEFAULT_KILLS = 96;
    /// <summary>
    /// Exclusive upper bound: a child lives between 0 and 1499 ms after it has reported its loaded
    /// state.
    /// </summary>
    private const int MAX_DELAY_MS = 1500;
    private const string CHILD = "Fenwold.SaveCrashChild.dll";

    [Fact]
    public async Task Killing_the_game_mid_download_loads_the_old_state_or_the_new_never_a_mix()
    {
        string child = Path.Combine(AppContext.BaseDirectory, CHILD);
        Assert.True(File.Exists(child), $"{CHILD} is missing beside the tests; build the solution");
        // A missing, unreadable, zero or negative setting falls back to the default.
        int kills = int.TryParse(Environment.GetEnvironmentVariable("FENWOLD_MIGRATION_KILLS"), out var asked) && asked > 0 ? asked : DEFAULT_KILLS;
        // Rounds up so that no kill is lost: 100 kills over 6 chains make 17 each, 102 in all,
        // which is why the final check asks for at least the number wanted.
        int perChain = (kills + CHAINS - 1) / CHAINS;

        using var server = new HostileServer { Handler = HostileServer.Honest(Backups) };
        // RunChain blocks on sleeps and pipe reads, so each chain gets its own task.
        var chains = await Task.WhenAll(Enumerable.Range(0, CHAINS).Select(seed => Task.Run(() => RunChain(child, server.Address, seed, perChain))));

        var total = new Tally();
        foreach (var t in chains) total.Add(t);
        output.WriteLine($"{total.Kills} kills: {total.InsideDownload} inside a download or its check, {total.InsideWrite} inside the save's write, "
            + $"{total.Kills - total.InsideDownload - total.InsideWrite} before the first download or between two; "
            + $"{total.LoadedNew} restarts loaded the state being received, {total.Saved} migrations completed, 0 wrong states");
        Assert.True(total.Kills >= kills, $"only {total.Kills} kills were checked");
        // Guards against a run that proves nothing because every kill missed the download.
        Assert.True(total.InsideDownload > 0, "no kill landed inside a download");
    }

    private sealed class Tally
    {
        public int Kills, InsideDownload, InsideWrite, LoadedNew, Saved;

        public void Add(Tally t)
        {
            Kills += t.Kills;
            InsideDownload += t.InsideDownload;
            InsideWrite += t.InsideWrite;
            LoadedNew += t.LoadedNew;
            Saved += t.Saved;
        }
    }

    /// <summary>
    /// Makes one start more than there are kills, so the last kill is followed by a load that
    /// checks it. The chain's number seeds the delays.
    /// </summary>
    private static Tally RunChain(string child, Uri server, int seed, int kills)
    {
        var random = new Random(seed);
        var tally = new Tally();
        string directory = Path.Combine(Path.GetTempPath(), "fenwold-migrate-kill-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(directory);
        try
        {
            int known = 0; // highest state known to be saved; 0 while only a new game exists
            for (int start = 0; start <= kills; start++)
            {
                using Process process = SaveCrashTests.Start(child, "migrate", directory, server.ToString());
                // Waits until the child has loaded; null means that it ended without printing a
                // line, and its error output then explains why.
                string first = process.StandardOutput.ReadLine() ?? throw new Xunit.Sdk.XunitException("the child ended before loading: " + process.StandardError.ReadToEnd());
                Assert.StartsWith("loaded ", first);
                int loaded = SaveCrashTests.CheckLoaded(first["loaded ".Length..], known, $"chain {seed}, start {start}");
                if (start > 0)
                {
                    tally.Kills++;
                    // One above the known state means that the save was finished but the kill came
                    // before it was reported, for example known 4 and loaded 5.
                    if (loaded == known + 1 && known > 0) tally.LoadedNew++;
                }
                known = Math.Max(known, loaded);
                if (start == kills)
                {
                    process.Kill();
                    process.WaitForExit();
                    break;
                }

                Thread.Sleep(random.Next(MAX_DELAY_MS));
                process.Kill();
                // Read after the kill, so the pipe yields what the child had written up to then
                // and ends.
                string rest = process.StandardOutput.ReadToEnd();
                process.WaitForExit();
                Assert.DoesNotContain("failed", rest);
                int saved = SaveCrashTests.LastCompletedSave(rest);
                // Several migrations can finish in one run: with known 4 and a last save of 7 this
                // adds 3. A run without a new save adds 0.
                tally.Saved += Math.Max(0, saved - known);
                known = Math.Max(known, saved);
                string last = LastWholeLine(rest);
                if (last.StartsWith("receiving ", StringComparison.Ordinal)) tally.InsideDownload++;
                else if (last.StartsWith("writing ", StringComparison.Ordinal)) tally.InsideWrite++;
            }
            return tally;
        }
        finally
        {
            Directory.Delete(directory, recursive: true);
        }
    }

    /// <summary>
    /// A kill can cut the final line short, so text after the last newline is ignored: "a\nb\nrec"
    /// gives "b". Without a complete line the result is empty.
    /// </summary>
    private static string LastWholeLine(string output)
    {
        int end = output.LastIndexOf('\n');
        if (end <= 0) return "";
        int start = output.LastIndexOf('\n', end - 1) + 1;
        return output[start..end];
    }

    // state n at the code that names it, sent in pieces with pauses so that kills land inside the download
    private static async Task Backups(HttpContext c)
    {
        // The leading slash makes the first part empty, so a valid path has five parts, with the
        // code at index 3 and the pass at index 4.
        var parts = c.Request.Path.Value!.Split('/');
        if (parts.Length != 5 || parts[2] != "backups" || NumberedState.Number(parts[3]) is not (> 0 and var n))
        {
            c.Response.StatusCode = 404;
            return;
        }
        // A delete is acknowledged but removes nothing, because each state is made anew from the
        // number in its code.
        if (c.Request.Method == "DELETE")
        {
            c.Response.StatusCode = 204;
            return;
        }
        var encoded = Convert.ToBase64String(Encoding.UTF8.GetBytes(NumberedState.Text(n)));
        var body = new CloudBackupDocument(encoded, CloudApi.ENCODE_VERSION, DateTimeOffset.UnixEpoch).ToJsonUtf8();
        c.Response.StatusCode = 200;
        c.Response.ContentType = "application/json";
        c.Response.ContentLength = body.Length;
        const int PIECES = 4;
        // Rounded up so that four pieces always suffice: 10 bytes go out as 3, 3, 3 and 1.
        int piece = (body.Length + PIECES - 1) / PIECES;
        for (int at = 0; at < body.Length; at += piece)
        {
            await c.Response.Body.WriteAsync(body.AsMemory(at, Math.Min(piece, body.Length - at)), c.RequestAborted);
            await c.Response.Body.FlushAsync(c.RequestAborted);
            // Pauses 1 to 3 ms, as the upper bound is exclusive. The token ends the sending once
            // the killed child's connection is gone.
            await Task.Delay(Random.Shared.Next(1, 4), c.RequestAborted);
        }
    }
}
