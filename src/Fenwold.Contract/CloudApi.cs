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

    /// <summary>"ev_" then letters, digits and underscores, at most 64 characters in all.</summary>
    public static bool IsValidEventName(string? name)
    {
        if (name is null || name.Length <= EVENT_PREFIX.Length || name.Length > EVENT_NAME_MAX_LENGTH
            || !name.StartsWith(EVENT_PREFIX, StringComparison.Ordinal))
        {
            return false;
        }
        foreach (var c in name)
        {
            if (!(c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9' or '_'))
            {
                return false;
            }
        }
        return true;
    }
}
