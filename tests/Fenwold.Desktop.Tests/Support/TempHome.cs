namespace Fenwold.Desktop.Tests.Support;

/// <summary>A home folder of a test's own for a real game run (its XDG_DATA_HOME), removed on dispose.</summary>
public sealed class TempHome : IDisposable
{
    public TempHome(string prefix) => Path = Directory.CreateTempSubdirectory(prefix).FullName;

    public string Path { get; }

    /// <summary>The game's data folder under this home.</summary>
    public string DataFolder => System.IO.Path.Combine(Path, "Fenwold");

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
            // a game still closing may hold a file a moment longer; the temp folder is the system's to clear
        }
    }
}
