/*
 * Lets the credential store delete each unlocked item its search finds.
 */
using Tmds.DBus;

namespace Fenwold.Desktop.Platform.Credentials;

[DBusInterface("org.freedesktop.Secret.Item")]
public interface ISecretItem : IDBusObject
{
    Task<ObjectPath> DeleteAsync();
}
