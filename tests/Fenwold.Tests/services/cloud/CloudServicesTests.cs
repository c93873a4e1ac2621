/*
 * Exercises sign-in, the kept account and the backup calls against a LocalCloud server, with
 * CloudCalls running the frames that each call needs. The account lives in a credential file in
 * the scope's directory, which is how it survives an imitated restart inside a test. Backups are
 * addressed by a code and pass derived from the user id, so the tests that expect an upload to
 * succeed sign in first and parse the id they were given. A test that starts no LocalCloud stands
 * for a server that is down.
 */
using Fenwold.Contract;
using Fenwold.Engine.Hosting;
using Fenwold.Monkey;
using Fenwold.Services.Cloud;
using Fenwold.Tests.State;

namespace Fenwold.Tests.Services.Cloud;

/// <summary>The game's cloud calls against the real server on loopback.</summary>
public sealed class CloudServicesTests : IDisposable
{
    private readonly GameStateScope _scope = new();
    private readonly HeadlessHost _host;

    public CloudServicesTests()
    {
        _host = _scope.Host;
        _host.RunFrame();
    }

    public void Dispose() => _scope.Dispose();

    /// <summary>
    /// Letters are upper-cased and look-alikes replaced: 0 becomes Z, 1 L, 2 T, 5 F, I C, O A and S
    /// B. The first eight characters make the code and the next six the pass, so "0125IO" gives
    /// "ZLTFCA"; the rest of the id is ignored.
    /// </summary>
    [Theory]
    [InlineData("abcdefgh0125IOxyzxyzxyzxyzxy", "ABCDEFGH", "ZLTFCA")]
    [InlineData("s0i1o2q5ZZZZZZ", "BZCLATQF", "ZZZZZZ")]
    public void The_code_and_pass_are_the_readable_first_fourteen_characters(string userId, string code, string pass)
    {
        Assert.Equal((code, pass), CloudBackupManager.ParseBackupCollectionName(userId));
        Assert.True(BackupAddress.IsValidCode(code) && BackupAddress.IsValidPass(pass));
    }

    [Fact]
    public void The_backup_text_is_base64_of_the_utf8_saved_text_and_reads_back_under_any_version()
    {
        // The Japanese name takes several bytes a character in UTF-8, so text encoded any other
        // way would not match the expected base64.
        const string TEXT = "{\"profile\":{\"name\":\"ケロ\"}}";
        var encoded = CloudBackupManager.EncodeUserData(TEXT, 1);
        Assert.Equal(Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes(TEXT)), encoded);
        Assert.Equal(TEXT, CloudBackupManager.DecodeUserData(encoded, 1));
        Assert.Equal(TEXT, CloudBackupManager.DecodeUserData(encoded, 7));
    }

    [Fact]
    public void The_device_keeps_its_user_across_runs_in_a_file_only_its_owner_reads()
    {
        using var cloud = LocalCloud.Start();
        Assert.Null(AuthManager.GetUserIdIfExists());
        Assert.True(CloudCalls.Run(_host, AuthManager.AuthenticateAsync));
        var first = AuthManager.GetUserIdIfExists();
        Assert.False(string.IsNullOrEmpty(first));

        // a new run of the same device: no sign-in needed, the same code and pass
        AuthManager.Reset();
        // Reset is followed by setting the address again so that the new run points at the same
        // server; the id itself comes back from the credential file.
        CloudBackend.Address = cloud.Address;
        Assert.Equal(first, AuthManager.GetUserIdIfExists());
        Assert.True(AuthManager.IsSignedIn());

        var file = FileCredentialStore.PathFor(_scope.Directory);
        // GetUnixFileMode is not supported on Windows and would throw there.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        }
    }

    [Fact]
    public void A_kept_account_the_server_no_longer_knows_fails_once_then_gives_way_to_a_new_one()
    {
        using var cloud = LocalCloud.Start();
        var stale = new CloudAccount("abcdefgh0125IOxyzxyzxyzxyzxy", "not-a-token-the-server-issued");
        // The save has to be complete on return, because no frames are run for it before the
        // account is read back.
        Assert.True(new FileCredentialStore().SaveAsync(_scope.Directory, stale, default).IsCompletedSuccessfully);
        Assert.Equal(stale.UserId, AuthManager.GetUserIdIfExists());
        var (code, pass) = CloudBackupManager.ParseBackupCollectionName(stale.UserId);

        // The server refuses the unknown token, so this send returns false and the kept account is
        // dropped. It does not sign in and retry by itself: a new user has another id, and with it
        // another code and pass.
        Assert.False(CloudCalls.Run(_host, () => CloudBackupManager.SendBackupDataAsync(code, pass, "{}")));
        Assert.Null(AuthManager.GetUserIdIfExists());

        Assert.True(CloudCalls.Run(_host, AuthManager.AuthenticateAsync));
        var fresh = AuthManager.GetUserIdIfExists()!;
        Assert.NotEqual(stale.UserId, fresh);
        var (newCode, newPass) = CloudBackupManager.ParseBackupCollectionName(fresh);
        Assert.True(CloudCalls.Run(_host, () => CloudBackupManager.SendBackupDataAsync(newCode, newPass, "{}")));
    }

    [Fact]
    public void Sign_ins_under_way_at_once_make_one_user()
    {
        using var cloud = LocalCloud.Start();
        // Both calls start before any frame runs, so the second begins while the first is still
        // waiting. The single user row shows that they shared one sign-in.
        var both = CloudCalls.OnMainThread(_host, () => Task.WhenAll(AuthManager.AuthenticateAsync(), AuthManager.AuthenticateAsync()));
        Assert.Equal([true, true], CloudCalls.Await(_host, both));
        Assert.Equal(1, cloud.CountRows("cloud_users"));
    }

    [Fact]
    public void With_the_server_down_nothing_signs_in_and_every_call_reports_failure()
    {
        Assert.False(CloudCalls.Run(_host, AuthManager.AuthenticateAsync));
        Assert.False(AuthManager.IsSignedIn());
        Assert.False(CloudCalls.Run(_host, () => CloudBackupManager.SendBackupDataAsync("ABCDEFGH", "ZLTFCA", "{}")));
        // Fetch reports failure as null, the same result it gives for a deleted backup, whereas
        // sign-in and send report false.
        Assert.Null(CloudCalls.Run(_host, () => CloudBackupManager.FetchBackupDataAsync("ABCDEFGH", "ZLTFCA")));
        Assert.False(File.Exists(FileCredentialStore.PathFor(_scope.Directory)));
    }

    [Fact]
    public void A_second_upload_replaces_the_first_and_a_delete_removes_it()
    {
        using var cloud = LocalCloud.Start();
        Assert.True(CloudCalls.Run(_host, AuthManager.AuthenticateAsync));
        var (code, pass) = CloudBackupManager.ParseBackupCollectionName(AuthManager.GetUserIdIfExists()!);

        Assert.True(CloudCalls.Run(_host, () => CloudBackupManager.SendBackupDataAsync(code, pass, "first")));
        Assert.True(CloudCalls.Run(_host, () => CloudBackupManager.SendBackupDataAsync(code, pass, "second")));
        Assert.Equal("second", CloudCalls.Run(_host, () => CloudBackupManager.FetchBackupDataAsync(code, pass)));

        // The delete's own result is not looked at; the fetch that follows shows that the backup
        // is gone.
        CloudCalls.Run(_host, () => CloudBackupManager.DeleteBackupDataAsync(code, pass));
        Assert.Null(CloudCalls.Run(_host, () => CloudBackupManager.FetchBackupDataAsync(code, pass)));
    }
}
