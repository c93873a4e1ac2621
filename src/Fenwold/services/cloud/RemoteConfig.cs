using System.Globalization;
using System.Text.Json;
using Fenwold.App;
using Fenwold.Persistence;
using Fenwold.State;

namespace Fenwold.Services.Cloud;

/// <summary>
/// Values the backend can change without a new build. The game registers its defaults, fetches the
/// configuration at most once a day (a fetch younger than a day is taken from the data folder) and
/// activates it; a failed fetch leaves the defaults in force. Each running game has its own (see
/// <see cref="GameServices"/>). Main thread only.
/// </summary>
public static class RemoteConfig
{
    public static readonly TimeSpan CACHE_EXPIRATION = TimeSpan.FromDays(1);
    public const string CACHE_FILE_NAME = "remote_config.json";

    /// <summary>The most values a configuration holds; past it the rest are not taken.</summary>
    public const int MAX_VALUES = 256;
    public const int MAX_NAME_LENGTH = 64;
    public const int MAX_VALUE_LENGTH = 1024;

    // a cache of MAX_VALUES values at their longest, with room for the escapes
    private const int MAX_CACHE_BYTES = 1024 * 1024;

    // No value is read by the game yet; a new one is added here with its default.
    private static RemoteValue[] GameValues() => [];

    /// <summary>One game's configuration: its table of values, the defaults registered, what was fetched and activated.</summary>
    internal sealed class Store
    {
        public readonly List<RemoteValue> Table = [.. GameValues()];
        public Dictionary<string, bool> Defaults = new(StringComparer.Ordinal);
        public Dictionary<string, string>? Fetched;
        public Dictionary<string, string> Activated = new(StringComparer.Ordinal);
        public RemoteFetchStatus LastFetchStatus;
    }

    private static Store S => GameServices.Current.Remote;

    public static IReadOnlyList<RemoteValue> Values => S.Table;

    public static RemoteFetchStatus LastFetchStatus => S.LastFetchStatus;

    /// <summary>Registers the defaults, then fetches (cached a day), activates and, after a good fetch, takes the values.</summary>
    public static Task Initialize()
    {
        Task registration;
        try
        {
            registration = SetDefaultsAsync(S, BuildDefaults(S));
        }
        catch (Exception)
        {
            registration = Task.CompletedTask;
        }
        return FetchAndActivate(S, registration);
    }

    private static async Task FetchAndActivate(Store store, Task registration)
    {
        // each step also runs after the one before failed; only the last looks at the outcome
        await Quietly(registration);
        await Quietly(FetchAsync(store, CACHE_EXPIRATION));
        await Quietly(ActivateAsync(store));
        if (store.LastFetchStatus == RemoteFetchStatus.Success) UpdateByRemote(store);
    }

    /// <summary>Copies each value of the activated configuration into its setting.</summary>
    public static void UpdateByRemote() => UpdateByRemote(S);

    private static void UpdateByRemote(Store store)
    {
        foreach (var value in store.Table) value.Value = GetBoolean(store, value.Name);
    }

    /// <summary>The activated value by name as a boolean; its default when absent or not exactly "true" or "false".</summary>
    public static bool GetBoolean(string name) => GetBoolean(S, name);

    private static bool GetBoolean(Store store, string name)
    {
        // exact: bool.TryParse would also take " TRUE\0", which is not what anyone configured
        if (store.Activated.TryGetValue(name, out var text))
        {
            if (text == "true") return true;
            if (text == "false") return false;
        }
        return store.Defaults.TryGetValue(name, out var d) && d;
    }

    /// <summary>A name a configuration may hold: letters, digits and underscores, as the server's settings allow.</summary>
    internal static bool IsValidName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > MAX_NAME_LENGTH) return false;
        foreach (var c in name)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c == '_')) return false;
        }
        return true;
    }

    /// <summary>A value's text: bounded, with no NUL and no half of a surrogate pair.</summary>
    internal static bool IsValidText(string? text)
    {
        if (text == null || text.Length > MAX_VALUE_LENGTH) return false;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (c == '\0') return false;
            if (char.IsHighSurrogate(c) && (i + 1 == text.Length || !char.IsLowSurrogate(text[++i]))) return false;
            if (char.IsLowSurrogate(c)) return false;
        }
        return true;
    }

    private static Dictionary<string, bool> BuildDefaults(Store store)
    {
        var defaults = new Dictionary<string, bool>(StringComparer.Ordinal);
        foreach (var value in store.Table) defaults[value.Name] = value.Default;
        return defaults;
    }

    private static Task SetDefaultsAsync(Store store, Dictionary<string, bool> defaults)
    {
        store.Defaults = defaults;
        return Task.CompletedTask;
    }

    private static async Task FetchAsync(Store store, TimeSpan cacheExpiration)
    {
        var now = DateUti.UnixTimeNow();
        var cachePath = Path.Combine(PlatformUtil.WritablePath(), CACHE_FILE_NAME);
        // a cache from the future (a clock set back, or a damaged stamp) is as stale as an old one
        if (ReadCache(cachePath) is { } cached && now - cached.FetchedAt < (long)cacheExpiration.TotalSeconds && now >= cached.FetchedAt)
        {
            store.Fetched = cached.Values;
            store.LastFetchStatus = RemoteFetchStatus.Success;
            return;
        }
        store.LastFetchStatus = RemoteFetchStatus.Failure;
        var account = await AuthManager.RequireAccountAsync();
        if (account == null) return;
        var result = await CloudBackend.Client.GetConfigAsync(account.Token, CancellationToken.None);
        if (result.Unauthorized) AuthManager.Rejected(account);
        if (result.Value == null) return;
        store.Fetched = result.Value;
        store.LastFetchStatus = RemoteFetchStatus.Success;
        WriteCache(cachePath, now, result.Value);
    }

    private static Task ActivateAsync(Store store)
    {
        if (store.Fetched != null)
        {
            store.Activated = store.Fetched;
            store.Fetched = null;
        }
        return Task.CompletedTask;
    }

    private static async Task Quietly(Task task)
    {
        try
        {
            await task;
        }
        catch (Exception)
        {
            // a failed or cancelled step still lets the next one run
        }
    }

    // the cache: {"$fetched_at":"<unix seconds>", "<name>":"<value>", ...}; no remote name holds a "$"
    private const string FETCHED_AT = "$fetched_at";

    private static (long FetchedAt, Dictionary<string, string> Values)? ReadCache(string path)
    {
        try
        {
            if (!File.Exists(path) || new FileInfo(path).Length > MAX_CACHE_BYTES) return null;
            var all = JsonSerializer.Deserialize(File.ReadAllBytes(path), CloudClientJson.Default.DictionaryStringString);
            if (all == null || !all.Remove(FETCHED_AT, out var at) || !long.TryParse(at, NumberStyles.None, CultureInfo.InvariantCulture, out var fetchedAt)) return null;
            // written by us, so every entry has the shape a fetch keeps; a file that does not is damaged and ignored whole
            if (all.Count > MAX_VALUES) return null;
            foreach (var (name, value) in all)
            {
                if (!IsValidName(name) || !IsValidText(value)) return null;
            }
            return (fetchedAt, new Dictionary<string, string>(all, StringComparer.Ordinal));
        }
        catch (Exception)
        {
            return null;
        }
    }

    private static void WriteCache(string path, long fetchedAt, Dictionary<string, string> values)
    {
        var all = new Dictionary<string, string>(values, StringComparer.Ordinal) { [FETCHED_AT] = fetchedAt.ToString(CultureInfo.InvariantCulture) };
        FileUtil.WriteAllBytes(path, JsonSerializer.SerializeToUtf8Bytes(all, CloudClientJson.Default.DictionaryStringString));
    }

    /// <summary>Adds a value to the table (the game's own values are listed above; tests add theirs).</summary>
    internal static RemoteValue Define(string name, bool defaultValue)
    {
        var value = new RemoteValue(name, defaultValue);
        S.Table.Add(value);
        return value;
    }
}
