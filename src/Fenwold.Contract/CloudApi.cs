namespace Fenwold.Contract;

/// <summary>Paths and fixed values of the cloud backend's HTTP interface, shared by server and game.</summary>
public static class CloudApi
{
    public const string HEALTH = "/v1/health";
    public const string SIGN_IN = "/v1/auth/anonymous";
    public const string ME = "/v1/me";
    public const string BACKUPS = "/v1/backups";
    public const string EVENTS = "/v1/events";
    public const string CONFIG = "/v1/config";
    public const string CRASH_REPORTS = "/v1/crash-reports";

    /// <summary>The only backup encoding there is: Base64 of the UTF-8 saved text.</summary>
    public const int ENCODE_VERSION = 1;

    public const string EVENT_PREFIX = "ev_";
    public const int EVENT_NAME_MAX_LENGTH = 64;

    /// <summary>
    /// The document's path. Typed codes go through here too, so they are escaped: a "/" or ".."
    /// in what a player typed must not reach another route.
    /// </summary>
    public static string BackupPath(string code, string pass) =>
        $"{BACKUPS}/{Uri.EscapeDataString(code)}/{Uri.EscapeDataString(pass)}";

    public static bool IsKnownVersion(int version) => version == ENCODE_VERSION;

    /// <summary>The event-name rule in words, for the server's refusal.</summary>
    public const string EVENT_NAME_RULE = "an event name is \"" + EVENT_PREFIX + "\" and then letters, digits or underscores, with a \"-\" only as the sign of a number after an underscore, at most 64 characters";

    /// <summary>
    /// "ev_" then letters, digits and underscores, at most 64 characters in all; a "-" may stand only as the
    /// sign of a number after an underscore, since the game sends negative numbers too (the tracking status
    /// -1 gives "ev_app_track_status_-1").
    /// </summary>
    public static bool IsValidEventName(string? name)
    {
        if (name is null || name.Length <= EVENT_PREFIX.Length || name.Length > EVENT_NAME_MAX_LENGTH
            || !name.StartsWith(EVENT_PREFIX, StringComparison.Ordinal))
        {
            return false;
        }
        for (var i = 0; i < name.Length; i++)
        {
            var c = name[i];
            if (c == '-')
            {
                if (name[i - 1] != '_' || i + 1 >= name.Length || name[i + 1] is < '0' or > '9') return false;
                continue;
            }
            if (!(c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9' or '_'))
            {
                return false;
            }
        }
        return true;
    }
}
