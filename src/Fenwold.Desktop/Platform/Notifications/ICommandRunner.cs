namespace Fenwold.Desktop.Platform.Notifications;

/// <summary>Runs a program to its end with the arguments passed one by one, never through a shell.</summary>
public interface ICommandRunner
{
    /// <summary>The exit code and what the program wrote to its standard output.</summary>
    CommandResult Run(string fileName, IReadOnlyList<string> arguments);
}
