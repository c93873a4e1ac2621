using System.Diagnostics;
using System.Text.Json;

namespace Fenwold.Tests.Persistence;

/// <summary>
/// Kills a game that saves in a loop at random moments, hundreds of times, and checks what the next
/// start loads: the last completed save or the one being written, never a new game, never a mix.
/// </summary>
public sealed class SaveCrashTests
{
    private const int CHAINS = 8;
    private const int KILLS_PER_CHAIN = 26;
    private const int MAX_DELAY_MS = 25;
    private const string CHILD = "Fenwold.SaveCrashChild.dll";

    [Fact]
    public async Task Killing_the_game_mid_save_never_loses_or_mixes_a_state()
    {
        string child = Path.Combine(AppContext.BaseDirectory, CHILD);
        Assert.True(File.Exists(child), $"{CHILD} is missing beside the tests; build the solution");

        int[] kills = await Task.WhenAll(Enumerable.Range(0, CHAINS).Select(seed => Task.Run(() => RunChain(child, seed))));

        Assert.True(kills.Sum() >= 200, $"only {kills.Sum()} kills were checked");
    }

    // One save directory, started and killed again and again; returns the number of checked kills.
    private static int RunChain(string child, int seed)
    {
        var random = new Random(seed);
        string directory = Path.Combine(Path.GetTempPath(), "fenwold-crash-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(directory);
        try
        {
            int known = 0; // highest save known to be complete; 0 while only a new game exists
            int checkedKills = 0;
            for (int start = 0; start <= KILLS_PER_CHAIN; start++)
            {
                using Process process = Start(child, directory);
                string first = process.StandardOutput.ReadLine() ?? throw new Xunit.Sdk.XunitException("the child ended before loading: " + process.StandardError.ReadToEnd());
                Assert.StartsWith("loaded ", first);
                int loaded = CheckLoaded(first["loaded ".Length..], known, $"chain {seed}, start {start}");
                if (start > 0) checkedKills++;
                known = Math.Max(known, loaded);

                int delay = random.Next(4) == 0 ? 0 : random.Next(1, MAX_DELAY_MS);
                if (delay > 0) Thread.Sleep(delay);
                process.Kill();
                string rest = process.StandardOutput.ReadToEnd();
                process.WaitForExit();
                Assert.DoesNotContain("failed", rest);
                known = Math.Max(known, LastCompletedSave(rest));
            }
            return checkedKills;
        }
        finally
        {
            Directory.Delete(directory, recursive: true);
        }
    }

    /// <summary>The child with its arguments, its output read by the caller.</summary>
    internal static Process Start(string child, params string[] arguments)
    {
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(child);
        foreach (string argument in arguments) info.ArgumentList.Add(argument);
        return Process.Start(info) ?? throw new InvalidOperationException("could not start the child");
    }

    // Only whole lines count: a line is written after its save has returned.
    internal static int LastCompletedSave(string output)
    {
        int last = 0;
        int end = output.LastIndexOf('\n');
        if (end < 0) return 0;
        foreach (string line in output[..end].Split('\n'))
        {
            if (line.StartsWith("saved ")) last = Math.Max(last, int.Parse(line["saved ".Length..]));
        }
        return last;
    }

    /// <summary>The save number of a loaded state, after checking that it is whole and not older than known.</summary>
    internal static int CheckLoaded(string json, int known, string where)
    {
        using JsonDocument document = JsonDocument.Parse(json);
        JsonElement root = document.RootElement;
        bool finished = root.GetProperty("tutorial").GetProperty("flag").GetInt32() >= 100;
        if (!finished)
        {
            Assert.True(known == 0, $"{where}: a new game after save {known} had completed");
            return 0;
        }

        int n = root.GetProperty("history").GetProperty("feed_count").GetInt32();
        Assert.True(n == known || n == known + 1, $"{where}: loaded save {n}, expected {known} or {known + 1}");

        // Every field of save n is derived from n: any field of another save shows a mix.
        Assert.Equal(n * 3, root.GetProperty("history").GetProperty("watering_count").GetInt32());
        Assert.Equal(n * 7, root.GetProperty("currency").GetProperty("virtual_currency").GetInt32());
        Assert.Equal(1_000_000L + n, root.GetProperty("time").GetProperty("humidity_time").GetInt64());
        Assert.Equal(2_000_000L + n, root.GetProperty("time").GetProperty("satiety_time").GetInt64());
        Assert.Equal("BGM" + n, root.GetProperty("setting").GetProperty("current_bgm_name").GetString());
        Assert.Equal(new[] { n % 4, (n + 1) % 4 }, root.GetProperty("item").GetProperty("bgm_ids").EnumerateArray().Select(e => e.GetInt32()));
        JsonElement[] units = root.GetProperty("units").EnumerateArray().ToArray();
        Assert.Equal(n % 6 + 1, units.Length);
        for (int i = 0; i < units.Length; i++)
        {
            Assert.Equal($"{n:x}-{i}", units[i].GetProperty("name").GetString());
            Assert.Equal(n, units[i].GetProperty("bought_at").GetInt64());
            Assert.Equal((long)n * 10 + i, units[i].GetProperty("expected_death_time").GetInt64());
            Assert.Equal(1f + i / 8f, units[i].GetProperty("speed").GetSingle());
        }
        return n;
    }
}
