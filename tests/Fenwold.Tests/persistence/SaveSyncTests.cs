using System.Diagnostics;
using System.Text.RegularExpressions;
using Fenwold.State;

namespace Fenwold.Tests.Persistence;

/// <summary>
/// What a save asks of the kernel, watched with strace on a game that saves in a loop: after the renames
/// that put the new file in place, the save folder itself is flushed, so a power cut cannot bring back the
/// names as they were before the save.
/// </summary>
public sealed class SaveSyncTests
{
    private const string CHILD = "Fenwold.SaveCrashChild.dll";
    private const int SAVES = 3;

    [Fact]
    public void After_each_save_renames_its_files_the_save_folder_is_flushed_to_the_device()
    {
        if (!OperatingSystem.IsLinux()) return; // strace and the folder flush are Linux's here
        string strace = new[] { "/usr/bin/strace", "/bin/strace" }.FirstOrDefault(File.Exists)
            ?? throw new Xunit.Sdk.XunitException("strace is missing (tools/deps/persistence.sh installs it)");
        string child = Path.Combine(AppContext.BaseDirectory, CHILD);
        Assert.True(File.Exists(child), $"{CHILD} is missing beside the tests; build the solution");
        string directory = Path.Combine(Path.GetTempPath(), "fenwold-sync-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(directory);
        string trace = directory + ".strace";
        try
        {
            var info = new ProcessStartInfo(strace)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var a in new[] { "-f", "-y", "-qq", "-e", "trace=rename,renameat,renameat2,fsync,fdatasync", "-o", trace,
                Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet", child, directory })
            {
                info.ArgumentList.Add(a);
            }
            using (var process = Process.Start(info)!)
            {
                // the child reports each save once it has returned; the trace holds every call made until then
                string? line;
                int saved = 0;
                while (saved < SAVES && (line = process.StandardOutput.ReadLine()) != null)
                {
                    if (line.StartsWith("saved ", StringComparison.Ordinal)) saved++;
                }
                process.Kill(entireProcessTree: true);
                process.WaitForExit();
                Assert.True(saved == SAVES, "the child stopped saving: " + process.StandardError.ReadToEnd());
            }

            string save = Path.Combine(directory, UserData.FILE_NAME);
            var calls = File.ReadAllLines(trace);
            var renames = new List<int>();
            var folderFlushes = new List<int>();
            var renameInto = new Regex("rename\\w*\\(.*\"" + Regex.Escape(save) + "\"");
            var flushOf = new Regex("f(data)?sync\\(\\d+<" + Regex.Escape(directory) + ">\\) = 0");
            for (int i = 0; i < calls.Length; i++)
            {
                if (renameInto.IsMatch(calls[i]) && calls[i].Contains(UserData.FILE_NAME + ".tmp", StringComparison.Ordinal)) renames.Add(i);
                if (flushOf.IsMatch(calls[i])) folderFlushes.Add(i);
            }
            Assert.True(renames.Count >= SAVES, $"{renames.Count} renames of the new file traced:\n{string.Join('\n', calls.Take(40))}");
            for (int k = 0; k < SAVES; k++)
            {
                int next = k + 1 < renames.Count ? renames[k + 1] : int.MaxValue;
                Assert.True(folderFlushes.Any(f => f > renames[k] && f < next), $"save {k + 1}: the folder was not flushed after its renames");
            }
        }
        finally
        {
            Directory.Delete(directory, recursive: true);
            File.Delete(trace);
        }
    }
}
