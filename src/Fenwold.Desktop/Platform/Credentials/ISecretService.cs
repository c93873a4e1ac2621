/*
 * Interfaces from which Tmds.DBus makes proxies for the keyring's objects;
 * SecretServiceCredentialStore creates them by object path. A session is opened first, since
 * GetSecretsAsync and the secret given to CreateItemAsync both carry its path, and is closed last.
 */
using Tmds.DBus;

namespace Fenwold.Desktop;

// The parts of the freedesktop Secret Service API the credential store uses. A secret travels as
// (session, parameters, value, content type).

[DBusInterface("org.freedesktop.Secret.Service")]
public interface ISecretService : IDBusObject
{
    Task<(object output, ObjectPath result)> OpenSessionAsync(string algorithm, object input);

    Task<(ObjectPath[] unlocked, ObjectPath[] locked)> SearchItemsAsync(IDictionary<string, string> attributes);

    Task<IDictionary<ObjectPath, (ObjectPath, byte[], byte[], string)>> GetSecretsAsync(ObjectPath[] items, ObjectPath session);

    Task<ObjectPath> ReadAliasAsync(string name);
}

[DBusInterface("org.freedesktop.Secret.Collection")]
public interface ISecretCollection : IDBusObject
{
    /// <summary>
    /// A prompt other than "/" means the service must ask the user first, which the store treats as
    /// a locked keyring.
    /// </summary>
    Task<(ObjectPath item, ObjectPath prompt)> CreateItemAsync(IDictionary<string, object> properties, (ObjectPath, byte[], byte[], string) secret, bool replace);
}

[DBusInterface("org.freedesktop.Secret.Item")]
public interface ISecretItem : IDBusObject
{
    Task<ObjectPath> DeleteAsync();
}

[DBusInterface("org.freedesktop.Secret.Session")]
public interface ISecretSession : IDBusObject
{
    Task CloseAsync();
}
