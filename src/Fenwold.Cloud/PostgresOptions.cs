namespace Fenwold.Cloud;

public sealed class PostgresOptions
{
    /// <summary>
    /// Connections one instance may hold. N instances need N times this, plus the server's
    /// reserved connections, within PostgreSQL's max_connections (100 by default).
    /// </summary>
    public int MaxPoolSize { get; set; } = 20;

    /// <summary>How long start-up keeps retrying a database that refuses or is not up yet.</summary>
    public int StartupRetrySeconds { get; set; } = 120;
}
