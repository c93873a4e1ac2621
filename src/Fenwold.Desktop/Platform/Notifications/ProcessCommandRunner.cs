/*
 * Runs a program and blocks the caller until it exits, returning its exit code and standard
 * output. Past the time limit, 10 seconds by default, it kills the process tree and throws
 * TimeoutException instead.
 */
using System.Diagnostics;

namespace Fenwold.Desktop.Platform.Notifications;

public sealed class ProcessCommandRunner : ICommandRunner
{
    private readonly TimeSpan _timeout;

    public ProcessCommandRunner(TimeSpan? timeout = null) => _timeout = timeout ?? TimeSpan.FromSeconds(10);

    public CommandResult Run(string fileName, IReadOnlyList<string> arguments)
    {
        var info = new ProcessStartInfo(fileName)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
        };
        // Each argument is its own entry, so spaces and quotes need no escaping.
        foreach (var argument in arguments) info.ArgumentList.Add(argument);
        using var process = Process.Start(info) ?? throw new InvalidOperationException($"{fileName} did not start");
        // A program that reads its input meets the end at once instead of waiting.
        process.StandardInput.Close();
        // read both streams while waiting, so a chatty program cannot block on a full pipe
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(_timeout))
        {
            try
            {
                process.Kill(entireProcessTree: true);
            }
            catch (InvalidOperationException)
            {
                // it ended just now
            }
            throw new TimeoutException($"{fileName} did not finish in {_timeout.TotalSeconds} s");
        }
        process.WaitForExit();
        // Error text is drained but not returned; a non-zero exit is reported, not thrown.
        errors.Wait();
        return new CommandResult(process.ExitCode, output.Result);
    }
}
