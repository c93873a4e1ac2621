namespace Fenwold;

/// <summary>
/// The device's anonymous identity at the cloud backend. Signing in creates a user once; it is kept by
/// <see cref="CredentialStore"/>, so the same device always has the same user (and so the same code and
/// pass) across runs. Main thread only.
/// </summary>
public static class AuthManager
{
    private static ICredentialStore s_store = new FileCredentialStore();
    private static string? s_device;
    private static CloudAccount? s_account;
    private static Task? s_loading;
    private static Task<bool>? s_signingIn;

    /// <summary>Where the account is kept; the desktop puts its credential service here when one runs.</summary>
    public static ICredentialStore CredentialStore
    {
        get => s_store;
        set
        {
            s_store = value ?? new FileCredentialStore();
            Forget();
        }
    }

    /// <summary>A current user exists and its id is not empty; false on any error.</summary>
    public static bool IsSignedIn() => !string.IsNullOrEmpty(GetUserIdIfExists());

    /// <summary>The current user's id, or nothing when there is none (yet) or on any error.</summary>
    public static string? GetUserIdIfExists()
    {
        try
        {
            return Current?.UserId;
        }
        catch (Exception)
        {
            return null;
        }
    }

    /// <summary>
    /// Signs in anonymously: the device's kept user when there is one, otherwise a new user, kept from
    /// then on. True when a user is current afterwards; false on any error. Calls made while one is
    /// under way share it, so one device never creates two users.
    /// </summary>
    public static async Task<bool> AuthenticateAsync()
    {
        try
        {
            _ = Current;
            if (s_loading != null) await s_loading;
            if (s_account != null) return true;
            s_signingIn ??= SignInAsync(s_device!);
            var signingIn = s_signingIn;
            try
            {
                return await signingIn;
            }
            finally
            {
                if (s_signingIn == signingIn) s_signingIn = null;
            }
        }
        catch (Exception)
        {
            return false;
        }
    }

    /// <summary>The current account, signing in first when there is none; nothing when that fails.</summary>
    internal static async Task<CloudAccount?> RequireAccountAsync() => await AuthenticateAsync() ? s_account : null;

    /// <summary>
    /// The server no longer knows this token (its records were lost): forget the account, so the next
    /// sign-in makes a new one instead of failing for ever.
    /// </summary>
    internal static void Rejected(CloudAccount account)
    {
        if (!ReferenceEquals(account, s_account) || s_device == null) return;
        s_account = null;
        _ = s_store.DeleteAsync(s_device, CancellationToken.None);
    }

    // the account of the device in use; another data folder is another device
    internal static CloudAccount? Current
    {
        get
        {
            var device = PlatformUtil.WritablePath();
            if (device != s_device)
            {
                Forget();
                s_device = device;
                s_loading = LoadAsync(device);
                if (s_loading.IsCompleted) s_loading = null;
            }
            return s_account;
        }
    }

    private static async Task LoadAsync(string device)
    {
        var kept = await s_store.LoadAsync(device, CancellationToken.None);
        if (s_device == device) s_account = kept;
    }

    private static async Task<bool> SignInAsync(string device)
    {
        var result = await CloudBackend.Client.SignInAsync(CancellationToken.None);
        if (result.Value == null) return false;
        // a failure to keep it costs only the next run's code and pass; this run is signed in either way
        await s_store.SaveAsync(device, result.Value, CancellationToken.None);
        if (s_device != device) return false;
        s_account = result.Value;
        return true;
    }

    private static void Forget()
    {
        s_device = null;
        s_account = null;
        s_loading = null;
        s_signingIn = null;
    }

    /// <summary>Back to a process that has read nothing (each test starts here).</summary>
    internal static void Reset() => CredentialStore = new FileCredentialStore();
}
