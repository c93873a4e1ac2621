/*
 * Carries a finished program's exit code and output; zero means success.
 */
namespace Fenwold.Desktop.Platform.Notifications;

public readonly record struct CommandResult(int ExitCode, string Output)
{
    public bool Succeeded => ExitCode == 0;
}
