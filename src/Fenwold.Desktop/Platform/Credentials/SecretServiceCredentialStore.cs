using System.Text.Json;
using Fenwold.Services.Cloud;
using Tmds.DBus;

namespace Fenwold.Desktop.Platform.Credentials;

/// <summary>
/// The cloud account in the desktop's keyring through the Secret Service on the session bus (GNOME
/// Keyring, KWallet, KeePassXC), in its default collection, one item per data folder. Every call
/// throws when no such service answers, the collection is locked, or it would have to ask the player;
/// <see cref="DesktopCredentialStore"/> then keeps the account in a file instead.
/// </summary>
public sealed class SecretServiceCredentialStore : ISecureCredentials
{
    public const string SERVICE = "org.freedesktop.secrets";
    public const string SERVICE_PATH = "/org/freedesktop/secrets";
    public const string APPLICATION = "fenwold";

    private const string ATTRIBUTE_APPLICATION = "application";
    private const string ATTRIBUTE_DEVICE = "fenwold-device";
    private const string CONTENT_TYPE = "application/json";
    private static readonly ObjectPath NONE = new("/");
    private static readonly TimeSpan CALL_TIMEOUT = TimeSpan.FromSeconds(3);

    private readonly string? _address;
    private readonly SemaphoreSlim _gate = new(1, 1);
    private Connection? _connection;

    /// <param name="address">the bus; the session bus when null</param>
    public SecretServiceCredentialStore(string? address = null) => _address = address ?? Address.Session;

    public async Task<CloudAccount?> LoadAsync(string device)
    {
        var (connection, service) = await ServiceAsync();
        var (unlocked, _) = await Timed(service.SearchItemsAsync(Attributes(device)));
        if (unlocked.Length == 0) return null;
        var session = await OpenSessionAsync(service);
        try
        {
            var secrets = await Timed(service.GetSecretsAsync(unlocked, session));
            foreach (var (_, secret) in secrets)
            {
                var fields = JsonSerializer.Deserialize<Dictionary<string, string>>(secret.Item3);
                if (FileCredentialStore.FromFields(fields) is { } account) return account;
            }
            return null;
        }
        finally
        {
            await Close(connection, session);
        }
    }

    public async Task SaveAsync(string device, CloudAccount account)
    {
        var (connection, service) = await ServiceAsync();
        var collectionPath = await Timed(service.ReadAliasAsync("default"));
        if (collectionPath == NONE) throw new InvalidOperationException("the keyring has no default collection");
        var session = await OpenSessionAsync(service);
        try
        {
            var collection = connection.CreateProxy<ISecretCollection>(SERVICE, collectionPath);
            var properties = new Dictionary<string, object>
            {
                ["org.freedesktop.Secret.Item.Label"] = "Fenwold cloud account",
                ["org.freedesktop.Secret.Item.Attributes"] = Attributes(device),
            };
            var value = JsonSerializer.SerializeToUtf8Bytes(FileCredentialStore.ToFields(account));
            var (_, prompt) = await Timed(collection.CreateItemAsync(properties, (session, Array.Empty<byte>(), value, CONTENT_TYPE), replace: true));
            // a prompt means a locked collection; the game never pops up a keyring dialog
            if (prompt != NONE) throw new InvalidOperationException("the keyring is locked");
        }
        finally
        {
            await Close(connection, session);
        }
    }

    public async Task DeleteAsync(string device)
    {
        var (connection, service) = await ServiceAsync();
        var (unlocked, _) = await Timed(service.SearchItemsAsync(Attributes(device)));
        foreach (var path in unlocked) await Timed(connection.CreateProxy<ISecretItem>(SERVICE, path).DeleteAsync());
    }

    public void Dispose()
    {
        _connection?.Dispose();
        _connection = null;
    }

    private static Dictionary<string, string> Attributes(string device) =>
        new() { [ATTRIBUTE_APPLICATION] = APPLICATION, [ATTRIBUTE_DEVICE] = Path.GetFullPath(device) };

    private async Task<(Connection, ISecretService)> ServiceAsync()
    {
        await _gate.WaitAsync().ConfigureAwait(false);
        try
        {
            if (string.IsNullOrEmpty(_address)) throw new InvalidOperationException("no session bus");
            if (_connection == null)
            {
                var connection = new Connection(_address);
                await Timed(connection.ConnectAsync());
                _connection = connection;
            }
            return (_connection, _connection.CreateProxy<ISecretService>(SERVICE, SERVICE_PATH));
        }
        finally
        {
            _gate.Release();
        }
    }

    // "plain": the bus is the user's own, and the secret never leaves the machine
    private static async Task<ObjectPath> OpenSessionAsync(ISecretService service)
    {
        var (_, session) = await Timed(service.OpenSessionAsync("plain", ""));
        return session;
    }

    private static async Task Close(Connection connection, ObjectPath session)
    {
        try
        {
            await Timed(connection.CreateProxy<ISecretSession>(SERVICE, session).CloseAsync());
        }
        catch (Exception)
        {
            // the service closes a session with its client anyway
        }
    }

    private static async Task<T> Timed<T>(Task<T> call) => await call.WaitAsync(CALL_TIMEOUT).ConfigureAwait(false);

    private static async Task Timed(Task call) => await call.WaitAsync(CALL_TIMEOUT).ConfigureAwait(false);
}
