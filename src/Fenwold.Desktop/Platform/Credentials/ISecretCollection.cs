/*
 * Creates items in a keyring collection over D-Bus; SaveAsync treats any prompt path except "/" as
 * failure.
 */
using Tmds.DBus;

namespace Fenwold.Desktop.Platform.Credentials;

[DBusInterface("org.freedesktop.Secret.Collection")]
public interface ISecretCollection : IDBusObject
{
    Task<(ObjectPath item, ObjectPath prompt)> CreateItemAsync(IDictionary<string, object> properties, (ObjectPath, byte[], byte[], string) secret, bool replace);
}
