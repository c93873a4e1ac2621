using System.Diagnostics;

namespace Fenwold.Monkey;

/// <summary>
/// The reliability soaks.
///   soak  [--seed N] [--frames F] [--days D] [--full] [--cloud] [--hostile]   a monkey over the whole game, headless
///         (--hostile: the game meets the server through one that now and then misbehaves)
///   child --dir D --seed N --journal J [--cloud U --code C --pass P] [--album]  plays (and downloads) until killed, noting every save (and album write)
///   kills [--count K] [--parallel P] [--seed N] [--minutes M] [--migrate [--window MS]] [--album] kills children at random (in a download), checks each restart (and its album)
/// Exit code 0 when every rule held.
/// </summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        var mode = args.Length > 0 ? args[0] : "soak";
        try
        {
            return mode switch
            {
                "soak" => await SoakAsync(args),
                "child" => KillSoak.Child(Option(args, "--dir")!, int.Parse(Option(args, "--seed") ?? "1"), Option(args, "--journal")!,
                    Option(args, "--cloud") is { } cloud ? new Uri(cloud) : null, Option(args, "--code"), Option(args, "--pass"), args.Contains("--album"), args.Contains("--aim")),
                "kills" when Option(args, "--minutes") is { } minutes && (KillSoak.TimeLimit = TimeSpan.FromMinutes(double.Parse(minutes,
                    System.Globalization.CultureInfo.InvariantCulture))) < TimeSpan.Zero => Usage(),
                "kills" when Option(args, "--window") is { } window && (KillSoak.DownloadWindowMs = int.Parse(window)) < 0 => Usage(),
                "kills" when Option(args, "--aim") is { } aim && (KillSoak.AimAlbumMs = int.Parse(aim)) < 0 => Usage(),
                "kills" => KillSoak.Run(int.Parse(Option(args, "--count") ?? "10000"), int.Parse(Option(args, "--parallel") ?? "8"),
                    int.Parse(Option(args, "--seed") ?? "1"), Console.Out, args.Contains("--migrate"), args.Contains("--album")),
                _ => Usage(),
            };
        }
        catch (MonkeyFailure failure)
        {
            Console.Error.WriteLine("FAILED " + failure.Message);
            return 1;
        }
    }

    // the monkey calls the server far faster than any player, from one address: the limits would only slow it
    public static readonly Dictionary<string, string?> UNLIMITED = new()
    {
        ["Cloud:RateLimits:SignInPerAddress"] = "100000",
        ["Cloud:RateLimits:BackupAccessPerToken"] = "100000",
        ["Cloud:RateLimits:BackupAccessPerAddress"] = "100000",
        ["Cloud:RateLimits:BackupAccessPerAddressRange"] = "100000",
        ["Cloud:RateLimits:BackupWritesPerToken"] = "100000",
        ["Cloud:RateLimits:BackupWritesPerAddress"] = "100000",
        ["Cloud:RateLimits:CrashReportsPerToken"] = "100000",
        ["Cloud:RateLimits:CrashReportsPerAddress"] = "100000",
        ["Cloud:RateLimits:EventsPerToken"] = "100000",
        ["Cloud:RateLimits:EventsPerAddress"] = "100000",
    };

    private static async Task<int> SoakAsync(string[] args)
    {
        var folder = Directory.CreateTempSubdirectory("fenwold-monkey-").FullName;
        var hostile = args.Contains("--hostile");
        await using var cloud = args.Contains("--cloud") || hostile ? new LocalCloud(Path.Combine(folder, "cloud"), UNLIMITED) : null;
        if (cloud != null) await cloud.StartAsync();
        var seed = int.Parse(Option(args, "--seed") ?? "1");
        await using var misbehaving = hostile ? new MisbehavingCloud(cloud!, seed) : null;
        if (misbehaving != null) await misbehaving.StartAsync();
        var options = new MonkeyOptions
        {
            Seed = seed,
            Frames = long.Parse(Option(args, "--frames") ?? "100000"),
            Days = double.Parse(Option(args, "--days") ?? "30", System.Globalization.CultureInfo.InvariantCulture),
            FullTerrarium = args.Contains("--full"),
            Directory = Path.Combine(folder, "save"),
            Cloud = cloud,
            Hostile = misbehaving,
            Log = Console.Out,
        };
        var clock = Stopwatch.StartNew();
        using var monkey = new Monkey(options);
        var report = monkey.Run();
        Console.WriteLine($"seed {options.Seed}{(options.FullTerrarium ? " (16 frogs)" : " (new game)")}: {report} in {clock.Elapsed.TotalSeconds:F0} s");
        if (misbehaving != null)
            Console.WriteLine("server answers: " + string.Join(", ", misbehaving.Answered.OrderBy(kv => kv.Key).Select(kv => $"{kv.Key} {kv.Value}")));
        Directory.Delete(folder, recursive: true);
        return 0;
    }

    private static int Usage()
    {
        Console.Error.WriteLine("usage: Fenwold.Monkey soak|child|kills [options]");
        return 2;
    }

    internal static string? Option(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}
