/*
 * Routes calls made by class and method name to the desktop plugin. OpenClass accepts a single
 * class name and returns a new wrapper, whose two CallStatic forms both go through Invoke, where a
 * switch matches the method name, checks the arguments and calls the plugin. The wrappers share
 * the runtime's one plugin, and each works until it is disposed.
 */
using Fenwold.Platform;
using Fenwold.Services;

namespace Fenwold.Desktop.Platform;

/// <summary>
/// The desktop's stand-in for the app runtime: knows the one companion class and dispatches its static
/// methods by name, checking the arguments as a real runtime would.
/// </summary>
public sealed class DesktopNativeRuntime : INativeRuntime
{
    private readonly DesktopPlatformPlugin _plugin;

    public DesktopNativeRuntime(DesktopPlatformPlugin plugin) => _plugin = plugin;

    public INativeClass OpenClass(string className)
    {
        if (className != PlatformUtil.PLUGIN_PACKAGE_NAME) throw new TypeLoadException($"no class {className}");
        return new PluginClass(_plugin);
    }

    private sealed class PluginClass : INativeClass
    {
        private DesktopPlatformPlugin? _plugin;

        public PluginClass(DesktopPlatformPlugin plugin) => _plugin = plugin;

        /// <summary>
        /// Drops only this wrapper's reference, so its later calls throw ObjectDisposedException
        /// while other wrappers keep working.
        /// </summary>
        public void Dispose() => _plugin = null;

        public void CallStatic(string methodName, params object?[] args) => Invoke(methodName, args);

        public T CallStatic<T>(string methodName, params object?[] args)
        {
            object? result = Invoke(methodName, args);
            // Null never matches T, so asking for a value from ShareText, which yields null,
            // throws, but only after the share has run.
            if (result is T typed) return typed;
            throw new MissingMethodException($"{methodName} does not return {typeof(T).Name}");
        }

        private object? Invoke(string methodName, object?[] args)
        {
            var plugin = _plugin ?? throw new ObjectDisposedException(nameof(PluginClass));
            switch (methodName)
            {
                case "GetWritablePath":
                    Expect(methodName, args, 0);
                    return plugin.GetWritablePath();
                case "GotoReview":
                    Expect(methodName, args, 0);
                    plugin.GotoReview();
                    return null;
                case "ShareText":
                    Expect(methodName, args, 1);
                    plugin.ShareText(Text(args[0]));
                    return null;
                case "ShareImage":
                    Expect(methodName, args, 2);
                    plugin.ShareImage(Text(args[0]), Text(args[1]));
                    return null;
                default:
                    throw new MissingMethodException(PlatformUtil.PLUGIN_PACKAGE_NAME, methodName);
            }
        }

        private static void Expect(string methodName, object?[] args, int count)
        {
            // Runs before an argument is read, so args[0] and args[1] exist: ShareImage with one
            // argument throws here, not on the index.
            if (args.Length != count) throw new MissingMethodException($"{methodName} takes {count} arguments, not {args.Length}");
        }

        /// <summary>
        /// Null fails the cast as a number would, so the plugin never receives a null text.
        /// </summary>
        private static string Text(object? arg) =>
            arg as string ?? throw new ArgumentException("the companion class takes text arguments only");
    }
}
