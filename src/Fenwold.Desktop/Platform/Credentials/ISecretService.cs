using Tmds.DBus;

namespace Fenwold.Desktop.Platform.Credentials;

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
