using Fenwold.Engine.Core;
using Fenwold.Persistence;

namespace Fenwold.Text;

/// <summary>
/// Reads and writes master data files (the string tables): salt, IV and ciphertext in the layout of the
/// save file, under the same key.
/// </summary>
public static class MasterDataLoader
{
    /// <summary>The decrypted text of the resource at path; null when there is none or it cannot be read.</summary>
    public static string? Load(string path)
    {
        try
        {
            var resources = World.Current?.Resources;
            if (resources == null) return null;
            // the shipped tables are embedded in this assembly; registering it twice is harmless
            resources.AddEmbeddedResources(typeof(MasterDataLoader).Assembly);
            var bytes = resources.LoadBytes(path);
            return bytes == null ? null : Load(bytes);
        }
        catch (Exception)
        {
            return null;
        }
    }

    /// <summary>The decrypted text of a master data file's bytes; null when they are short, damaged or under another key.</summary>
    public static string? Load(byte[]? bytes)
    {
        if (bytes == null) return null;
        try
        {
            return CryptoUtil.DecryptLayout(bytes);
        }
        catch (Exception)
        {
            return null;
        }
    }

    /// <summary>
    /// Encrypts data into a master data file at path through the game's write-then-replace. False on any
    /// error, with the old file left as it was. Used by the table builder; the game never writes master data.
    /// </summary>
    public static bool Save(string data, string path)
    {
        try
        {
            FileUtil.Replace(path, CryptoUtil.EncryptLayout(data));
            return true;
        }
        catch (Exception)
        {
            return false;
        }
    }
}
