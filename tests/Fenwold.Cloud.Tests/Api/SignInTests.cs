/*
 * Checks what a sign-in hands out and what is kept of it. The tests look at the form and
 * uniqueness of ids and tokens, at the token leading back to its user, at the response being
 * marked as not to be stored, and at the size limit on the request body. One test stops the server
 * and searches the raw database files for the token and its hash.
 */
using System.Buffers.Text;
using System.Net;
using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Fenwold.Cloud.Tests.Support;
using Fenwold.Contract;

namespace Fenwold.Cloud.Tests.Api;

public class SignInTests : ServiceTest
{
    /// <summary>
    /// One test signs in twenty times from a single address, so the limit is raised well above
    /// that.
    /// </summary>
    protected override Dictionary<string, string?> Settings => new() { ["Cloud:RateLimits:SignInPerAddress"] = "100" };

    [Fact]
    public async Task Sign_in_issues_a_fresh_28_character_id_and_a_256_bit_token_each_time()
    {
        var users = new List<SignedIn>();
        for (int i = 0; i < 20; i++)
        {
            users.Add(await Server.SignInAsync());
        }

        Assert.All(users, u => Assert.Matches("^[A-Za-z0-9]{28}$", u.UserId));
        // Decoding must give 32 bytes, which are the 256 bits; a token that is not valid Base64Url
        // makes the decoder throw.
        Assert.All(users, u => Assert.Equal(32, Base64Url.DecodeFromChars(u.Token).Length));
        Assert.Equal(users.Count, users.Select(u => u.UserId).Distinct().Count());
        Assert.Equal(users.Count, users.Select(u => u.Token).Distinct().Count());
        // Code and pass together form the backup path, so it is the pair that must not repeat.
        Assert.Equal(users.Count, users.Select(u => u.Code + u.Pass).Distinct().Count());
    }

    [Fact]
    public async Task The_token_names_its_user_and_the_sign_in_answer_is_not_cached()
    {
        using var signIn = await Server.Client.PostAsync(CloudApi.SIGN_IN, null);
        Assert.True(signIn.Headers.CacheControl?.NoStore);
        var body = await signIn.Content.ReadFromJsonAsync<JsonElement>();
        var token = body.GetProperty("token").GetString();

        using var me = await Server.SendAsync(HttpMethod.Get, CloudApi.ME, token);

        Assert.Equal(HttpStatusCode.OK, me.StatusCode);
        Assert.Equal(body.GetProperty("userId").GetString(), (await me.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("userId").GetString());
    }

    [Fact]
    public async Task The_database_holds_the_token_hash_and_never_the_token()
    {
        var user = await Server.SignInAsync();
        // The restart makes sure that the files searched are ones a new server can run on, not the
        // leavings of an unfinished write.
        await Server.DisposeAsync();
        await ReplaceServerAsync(await CloudServer.StartSqliteAsync(DatabasePath));

        // the -shm and -wal files come and go with the connections: one gone between listing and reading held nothing
        var files = Directory.GetFiles(Folder.Path, "cloud.db*").Select(ReadIfThere).ToList();

        // The token is searched for as the ASCII bytes in which it would appear if it were stored
        // as text.
        Assert.DoesNotContain(files, bytes => bytes.AsSpan().IndexOf(Encoding.ASCII.GetBytes(user.Token)) >= 0);
        // The hash is the raw 32-byte SHA-256 of those bytes. Finding it also proves that the
        // search covers the file where the account is stored.
        Assert.Contains(files, bytes => bytes.AsSpan().IndexOf(SHA256.HashData(Encoding.ASCII.GetBytes(user.Token))) >= 0);
    }

    /// <summary>
    /// Returns an empty array for a file that has vanished, which matches neither search. Other
    /// read errors still fail the test.
    /// </summary>
    private static byte[] ReadIfThere(string path)
    {
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (FileNotFoundException)
        {
            return [];
        }
    }

    [Fact]
    public async Task Sign_in_refuses_a_large_body_unread()
    {
        // The body is 4,096 spaces, so its size is the only thing to object to.
        using var response = await Server.Client.PostAsync(CloudApi.SIGN_IN, Json(new string(' ', 4096)));
        Assert.Null(await ProblemMismatch(response, HttpStatusCode.RequestEntityTooLarge, "sign-in body"));
    }
}
