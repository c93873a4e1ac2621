/*
 * Holds the user id and token from a sign-in, and derives the backup code, pass and path from the
 * id alone.
 */
using Fenwold.Contract;

namespace Fenwold.Cloud.Tests.Support;

public sealed record SignedIn(string UserId, string Token)
{
    public string Code => BackupAddress.FromUserId(UserId).Code;
    public string Pass => BackupAddress.FromUserId(UserId).Pass;
    public string BackupPath => CloudApi.BackupPath(Code, Pass);
}
