/*
 * Runs the game's backup download against a loopback server and checks the returned status, the
 * state in memory and the files on disk together. Doc and DocOf wrap a payload as Base64 inside
 * the server's JSON answer, and Documents names the payloads that must be refused. The tests first
 * save a game worth 77 points, so a document wrongly accepted shows up as another balance or as
 * changed bytes. A refusal sends no DELETE for the server's copy, while a success is followed by
 * one. The last test goes through the input dialog to check the message the player sees.
 */
using System.IO.Compression;
using System.Text;
using Fenwold.App;
using Fenwold.Master;
using Fenwold.Persistence;
using Fenwold.Services.Migration;
using Fenwold.State;
using Fenwold.Terrarium;
using Fenwold.Tests.Persistence;
using Fenwold.Text;
using Fenwold.UI;
using Microsoft.AspNetCore.Http;
using static Fenwold.Services.Migration.DeviceMigrationCodeInputDialog;

namespace Fenwold.Tests.Services.Cloud;

/// <summary>
/// Downloads whose document is not a save the game would load, from a server that says it is the
/// player's: the local save stays byte for byte and the state in memory with it. A document that is a
/// save replaces the local one through the save's own write, the replaced state kept as the backup file.
/// </summary>
public sealed class HostileBackupTests
{
    private const string CODE = "ABCDEFGH";
    private const string PASS = "ZLTFCA";

    /// <summary>
    /// Both arguments go into the JSON unescaped: encoded must hold no quote or backslash, which
    /// Base64 never does, and version is written as a bare number, so "2" gives "Version":2.
    /// </summary>
    private static string Doc(string encoded, string version = "1") =>
        $"{{\"EncodedData\":\"{encoded}\",\"Version\":{version},\"CreatedAt\":\"2030-01-31T09:30:00Z\"}}";

    private static string DocOf(byte[] bytes) => Doc(Convert.ToBase64String(bytes));

    private static string DocOf(string text) => DocOf(Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Repeats one unit's JSON inside an otherwise fixed save: a count of 3 with "{}" gives
    /// "units":[{},{},{}].
    /// </summary>
    private static string Units(int count, string unit) =>
        "{\"tutorial\":{\"flag\":100},\"currency\":{\"virtual_currency\":5},\"units\":[" + string.Join(",", Enumerable.Repeat(unit, count)) + "]}";

    /// <summary>
    /// Compresses a run of '{' so that a small answer expands to a huge text: 256L &lt;&lt; 20 is
    /// 268,435,456 bytes, written as 256 chunks of 1 MiB. A size that is not a whole number of
    /// chunks is rounded up.
    /// </summary>
    private static string Gzip(long bytes)
    {
        using var output = new MemoryStream();
        // This block must end before ToArray, since disposing the GZipStream writes the last
        // compressed data and the trailer.
        using (var gzip = new GZipStream(output, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            var chunk = new byte[1 << 20];
            Array.Fill(chunk, (byte)'{');
            for (long i = 0; i < bytes; i += chunk.Length) gzip.Write(chunk);
        }
        return DocOf(output.ToArray());
    }

    /// <summary>
    /// The balance becomes 4321, distinct from the local 77 and from the 5 in Units, so a test can
    /// tell that this very save was taken.
    /// </summary>
    private static readonly string GOOD_TEXT = Units(3, "{\"unit_type\":2,\"speed\":1.1,\"name\":\"Kero\"}").Replace("\"virtual_currency\":5", "\"virtual_currency\":4321");

    /// <summary>
    /// Held as functions, so a large payload is built only when its case runs. The faults sit at
    /// different depths: "@@@@" is not Base64, 0xC3 0x28 is broken UTF-8 because 0x28 cannot
    /// continue a sequence, and 1e39 is above the largest float, about 3.4e38. The random bytes
    /// come from a fixed seed, so each run sends the same 4,096.
    /// </summary>
    private static readonly Dictionary<string, Func<string>> Documents = new()
    {
        ["past the answer's size cap"] = () => DocOf(new string('a', 600 * 1024)),
        ["past the save's size bounds"] = () => DocOf("{\"profile\":{\"user_name\":\"" + new string('a', 300 * 1024) + "\"},\"tutorial\":{\"flag\":100}}"),
        ["a compressed bomb"] = () => Gzip(256L << 20),
        ["96,000 units"] = () => DocOf(Units(96_000, "{}")),
        ["17 units"] = () => DocOf(Units(UnitMaster.MaxUnitCount + 1, "{\"unit_type\":1}")),
        ["a speed of 1e39"] = () => DocOf(Units(1, "{\"unit_type\":1,\"speed\":1e39}")),
        ["a negative speed"] = () => DocOf(Units(1, "{\"unit_type\":1,\"speed\":-1}")),
        ["a kind of frog there is not"] = () => DocOf(Units(1, "{\"unit_type\":99}")),
        ["a name of 500 characters"] = () => DocOf(Units(1, "{\"unit_type\":1,\"name\":\"" + new string('n', 500) + "\"}")),
        ["a negative balance"] = () => DocOf("{\"tutorial\":{\"flag\":100},\"currency\":{\"virtual_currency\":-5}}"),
        ["a second units key that is the bad one"] = () => DocOf("{\"tutorial\":{\"flag\":100},\"units\":[],\"units\":[{\"unit_type\":1,\"speed\":1e39}]}"),
        ["units that are not a list"] = () => DocOf("{\"tutorial\":{\"flag\":100},\"units\":{\"a\":1}}"),
        ["a JSON array"] = () => DocOf("[{\"tutorial\":{\"flag\":100}}]"),
        ["text that does not decrypt"] = () => DocOf(new Random(5).GetItems<byte>(Enumerable.Range(0, 256).Select(i => (byte)i).ToArray(), 4096)),
        ["our own encrypted save file"] = () => DocOf(CryptoUtil.EncryptLayout(GOOD_TEXT)),
        ["a valid save for another password"] = () => DocOf(IndependentCodec.EncodeFile(GOOD_TEXT, "OtherPasswordXyz")),
        ["bytes that are not UTF-8"] = () => DocOf([.. Encoding.UTF8.GetBytes("{\"profile\":{\"user_name\":\""), 0xC3, 0x28, .. Encoding.UTF8.GetBytes("\"},\"tutorial\":{\"flag\":100}}")]),
        ["EncodedData that is not Base64"] = () => Doc("@@@@"),
        ["a version there is not"] = () => Doc(Convert.ToBase64String(Encoding.UTF8.GetBytes(GOOD_TEXT)), "2"),
        ["an empty saved text"] = () => Doc("", "1"),
    };

    /// <summary>
    /// Only the names are handed to the test runner; the test looks its payload up by name.
    /// </summary>
    public static TheoryData<string> DocumentNames => new(Documents.Keys);

    [Theory]
    [MemberData(nameof(DocumentNames))]
    public void A_document_that_is_not_a_save_leaves_the_local_save_as_it_was(string name)
    {
        var body = Encoding.UTF8.GetBytes(Documents[name]());
        // A DELETE would get a plain 204, so if the game wrongly sent one it would succeed quietly
        // and show only in the server's count.
        using var server = new HostileServer { Handler = HostileServer.Honest(c => c.Request.Method == "GET" ? HostileServer.JsonBytes(c, body) : NoContent(c)) };
        using var game = new HostileGame(server);
        var saved = game.SaveGame(points: 77);
        // The pattern takes in the save and its sibling files, so a backup or temporary file left
        // by a refused download changes the list.
        var files = Directory.GetFiles(game.Scope.Directory, UserData.FILE_NAME + "*");

        var status = game.Download(CODE, PASS);

        Assert.Equal(STATUS_UNREADABLE, status);
        Assert.Equal(77, UserData.Instance.currency.virtual_currency);
        Assert.Equal(saved, File.ReadAllBytes(game.Scope.SavePath));
        Assert.Equal(files, Directory.GetFiles(game.Scope.Directory, UserData.FILE_NAME + "*"));
        // the copy stays at the server for another try
        Assert.Equal(0, server.Count($"DELETE /v1/backups/{CODE}/{PASS}"));
        game.AssertNetworkOffTheFrameThread();
    }

    /// <summary>
    /// The body is the same text that the success test accepts, so the refusal here can come only
    /// from the Content-Location header, which names a different code and password.
    /// </summary>
    [Fact]
    public void A_document_that_names_another_backup_is_not_taken_for_this_one()
    {
        var body = Encoding.UTF8.GetBytes(DocOf(GOOD_TEXT));
        using var server = new HostileServer
        {
            Handler = HostileServer.Honest(c =>
            {
                c.Response.Headers.ContentLocation = "/v1/backups/ZZZZZZZZ/ZZZZZZ";
                return HostileServer.JsonBytes(c, body);
            }),
        };
        using var game = new HostileGame(server);
        var saved = game.SaveGame(points: 77);
        Assert.Equal(STATUS_UNREADABLE, game.Download(CODE, PASS));
        Assert.Equal(saved, File.ReadAllBytes(game.Scope.SavePath));
    }

    [Fact]
    public void A_save_replaces_the_local_one_through_the_safe_write_and_the_old_state_is_kept_as_the_backup()
    {
        var body = Encoding.UTF8.GetBytes(DocOf(GOOD_TEXT));
        using var server = new HostileServer { Handler = HostileServer.Honest(c => c.Request.Method == "GET" ? HostileServer.JsonBytes(c, body) : NoContent(c)) };
        using var game = new HostileGame(server);
        var saved = game.SaveGame(points: 77);

        Assert.Equal(STATUS_CODE_SUCCESS, game.Download(CODE, PASS));

        Assert.Equal(4321, UserData.Instance.currency.virtual_currency);
        // Load reads the save back from disk, which shows that the new balance was written and not
        // just set in memory.
        Assert.Equal(4321, UserData.Load().currency.virtual_currency);
        // The backup must equal the old file byte for byte, not merely hold the same balance.
        Assert.Equal(saved, File.ReadAllBytes(game.Scope.BackupPath));
        Assert.False(File.Exists(game.Scope.TempPath));
        // the backup rules bring the old state back when the new file is lost
        File.Delete(game.Scope.SavePath);
        // With the main file deleted, Restore has only the backup to work from, so the 77 read
        // next must come from it.
        UserData.Restore();
        Assert.Equal(77, UserData.Load().currency.virtual_currency);
        // The DELETE may reach the server after Download has returned, so frames are run until it
        // is counted, for at most 60 seconds.
        Assert.True(CloudCalls.RunUntil(game.Host, () => server.Count($"DELETE /v1/backups/{CODE}/{PASS}") == 1, seconds: 60));
    }

    /// <summary>
    /// Drives the real dialog with a document refused for its speed, then reads the text of the
    /// message box that ends up on top.
    /// </summary>
    [Fact]
    public void The_player_is_told_the_transfer_failed_with_its_number()
    {
        var document = Encoding.UTF8.GetBytes(DocOf(Units(1, "{\"unit_type\":1,\"speed\":1e39}")));
        using var server = new HostileServer { Handler = HostileServer.Honest(c => HostileServer.JsonBytes(c, document)) };
        using var game = new HostileGame(server);
        game.SaveGame(points: 77);
        try
        {
            GameContent.Boot(game.Host.World);
            game.Host.RunFor(0.3);
            var dialog = Assert.IsType<DeviceMigrationCodeInputDialog>(RootCanvas.Instance.AddDialogPrefab(ResourcePath.MIGRATION_INPUT_DIALOG));
            game.Host.RunFor(0.3);
            dialog.CodeField!.Text = CODE;
            dialog.PasswordField!.Text = PASS;
            // The helper takes a function with a result, hence the unused 0; the transfer goes on
            // after the call returns and needs the frames run below.
            CloudCalls.OnMainThread(game.Host, () =>
            {
                dialog.SendMigrationCode();
                return 0;
            });
            Assert.True(CloudCalls.RunUntil(game.Host, () => RootCanvas.Instance.TopCanvas is MessageBox, seconds: 60));
            var body = ((MessageBox)RootCanvas.Instance.TopCanvas!).Body;
            Assert.Equal(StringManager.FindAndReplace("ui_migrate_input_error", STATUS_UNREADABLE), body);
            // The expected text above comes from the same string lookup as the real one, so a
            // string without the number would pass there; this literal check catches that.
            Assert.Contains("4", body);
            Assert.Equal(77, UserData.Instance.currency.virtual_currency);
        }
        finally
        {
            // Runs even when an assertion fails, so that loaded strings and cached units do not
            // carry over into later tests.
            StringManager.LoadFromText("{}");
            UnitLoader.ClearCache();
        }
    }

    private static Task NoContent(HttpContext c)
    {
        c.Response.StatusCode = 204;
        return Task.CompletedTask;
    }
}
