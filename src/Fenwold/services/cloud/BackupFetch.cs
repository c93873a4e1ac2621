namespace Fenwold.Services.Cloud;

/// <summary>
/// A read of a backup: its saved text, or none; <see cref="WaitRequired"/> is set when the server refused
/// the read for too many attempts, with the wait it asked for (zero when it named none); <see cref="Unreadable"/>
/// when a 200 came with something that is not a backup document this game can read.
/// </summary>
public readonly record struct BackupFetch(string? Text, TimeSpan? WaitRequired, bool Unreadable = false);
