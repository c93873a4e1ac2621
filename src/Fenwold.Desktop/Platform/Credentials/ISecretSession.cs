/*
 * Closes, over D-Bus, the session opened to carry a secret.
 */
using Tmds.DBus;

namespace Fenwold.Desktop.Platform.Credentials;

[DBusInterface("org.freedesktop.Secret.Session")]
public interface ISecretSession : IDBusObject
{
    Task CloseAsync();
}
