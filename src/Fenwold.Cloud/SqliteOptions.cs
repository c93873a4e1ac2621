namespace Fenwold.Cloud;

public sealed class SqliteOptions
{
    /// <summary>
    /// Once a server has created its database file, it refuses to start on a missing one (a
    /// deleted or moved file would otherwise be an empty database that answers 200). True lets
    /// it start afresh.
    /// </summary>
    public bool AllowNewDatabase { get; set; }
}
