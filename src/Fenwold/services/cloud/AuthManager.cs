using Fenwold.App;

namespace Fenwold.Services.Cloud;

/// <summary>
/// The device's anonymous identity at the cloud backend. Signing in creates a user once; it is kept by
/// <see cref="CredentialStore"/>, so the same device always has the same user (and so the same code and
/// pass) across runs. The account is the running game's (see <see cref="GameServices"/>). Main thread only.
/// </summary>
public static class AuthManager
{
    /// <summary>Where the account is kept; the desktop puts its credential service here when one runs.</summary>
    public static ICredentialStore CredentialStore
    {
        get => GameServices.Current.CredentialStore;
        set => SetCredentialStore(GameServices.Current, value);
    }

    /// <summary>Makes store where the game's account is kept, forgetting the account read so far.</summary>
    public static void SetCredentialStore(GameServices services, ICredentialStore? store)
    {
        services.CredentialStore = store ?? new FileCredentialStore();
        Forget(services);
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
            var s = GameServices.Current;
            _ = AccountOf(s);
            if (s.AccountLoading != null) await s.AccountLoading;
            if (s.Account != null) return true;
            s.SigningIn ??= SignInAsync(s, s.Device!);
            var signingIn = s.SigningIn;
            try
            {
                return await signingIn;
            }
            finally
            {
                if (s.SigningIn == signingIn) s.SigningIn = null;
            }
        }
        catch (Exception)
        {
            return false;
        }
    }

    /// <summary>The current account, signing in first when there is none; nothing when that fails.</summary>
    internal static async Task<CloudAccount?> RequireAccountAsync()
    {
        var s = GameServices.CurrentOrNull;
        return s != null && await AuthenticateAsync() ? s.Account : null;
    }

    /// <summary>
    /// The server no longer knows this token (its records were lost): forget the account, so the next
    /// sign-in makes a new one instead of failing for ever.
    /// </summary>
    internal static void Rejected(CloudAccount account)
    {
        var s = GameServices.Current;
        if (!ReferenceEquals(account, s.Account) || s.Device == null) return;
        s.Account = null;
        _ = s.CredentialStore.DeleteAsync(s.Device, CancellationToken.None);
    }

    // the account of the device in use; another data folder is another device
    internal static CloudAccount? Current => AccountOf(GameServices.Current);

    private static CloudAccount? AccountOf(GameServices s)
    {
        var device = PlatformUtil.WritablePath();
        if (device != s.Device)
        {
            Forget(s);
            s.Device = device;
            s.AccountLoading = LoadAsync(s, device);
            if (s.AccountLoading.IsCompleted) s.AccountLoading = null;
        }
        return s.Account;
    }

    private static async Task LoadAsync(GameServices s, string device)
    {
        var kept = await s.CredentialStore.LoadAsync(device, CancellationToken.None);
        // whatever store kept it, an account of a shape the game cannot use is none
        if (s.Device == device) s.Account = kept == null ? null : CloudAccount.TryCreate(kept.UserId, kept.Token);
    }

    private static async Task<bool> SignInAsync(GameServices s, string device)
    {
        var result = await CloudBackend.ClientOf(s).SignInAsync(CancellationToken.None);
        // the client checked both fields; checked again here, since this is what goes into the keyring or the file
        if (result.Value is not { } answer || CloudAccount.TryCreate(answer.UserId, answer.Token) == null) return false;
        // a failure to keep it costs only the next run's code and pass; this run is signed in either way
        await s.CredentialStore.SaveAsync(device, result.Value, CancellationToken.None);
        if (s.Device != device) return false;
        s.Account = result.Value;
        return true;
    }

    private static void Forget(GameServices s)
    {
        s.Device = null;
        s.Account = null;
        s.AccountLoading = null;
        s.SigningIn = null;
    }

    /// <summary>Back to a game that has read nothing.</summary>
    internal static void Reset() => CredentialStore = new FileCredentialStore();
}
