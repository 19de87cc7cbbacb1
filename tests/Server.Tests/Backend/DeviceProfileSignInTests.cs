/*
 * Checks when the server accepts a device profile's id for signing in, registering or linking,
 * depending on the proof sent with it. Profile makes a secret and its matching id, Send signs the
 * form and attaches the proof, and SignIn and Register build on Send. SignedOutAccount prepares an
 * account whose only way back in is the profile. The theory sets up such accounts, turns its row's
 * labels into an id and a proof, and checks the error code and what the reply gives away. The last
 * test follows one account from the old kind of id to the proven one.
 */
using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Tallowick.Server.Hosting;
using Tallowick.Server.Tests.Support;

namespace Tallowick.Server.Tests.Backend;

/// <summary>The device profile's id is "dpk-" + base64url(SHA-256(secret)) and is proven by the
/// secret in "Qxprofile"; a bare or wrongly proven id neither signs in nor is claimed.</summary>
public class DeviceProfileSignInTests
{
    /// <summary>
    /// Id is computed once from Secret when the record is constructed, so a pair stays consistent
    /// only if it is made through the constructor.
    /// </summary>
    sealed record Profile(string Secret)
    {
        /// <summary>
        /// The hash covers the UTF-8 text of the whole secret, its "dp-" prefix included. Its 32
        /// bytes become 43 base64url characters without padding, so an id has 47 characters.
        /// </summary>
        public string Id { get; } = "dpk-" + Base64Url.EncodeToString(SHA256.HashData(Encoding.UTF8.GetBytes(Secret)));
        /// <summary>
        /// 16 random bytes give 32 hex digits, so each test run works with profiles that no earlier
        /// run has registered on the shared server.
        /// </summary>
        public static Profile New() => new("dp-" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)));
    }

    /// <summary>
    /// The checksum is the MD5 of the form parameters followed by the client's salt. The proof
    /// travels outside the form and is not covered by it, so a wrong proof still arrives with a
    /// valid checksum and is judged on its own. A null proof sends no "Qxprofile" at all.
    /// </summary>
    static Task<JsonElement> Send(LcClient c, string endpoint, string? proof, params (string Name, object? Value)[] fields)
        => c.PostRaw("lc/" + endpoint, fields, LcClient.Md5(LcClient.Params(fields) + c.Salt),
            proof is null ? null : new Dictionary<string, string> { ["Qxprofile"] = proof });

    static Task<JsonElement> SignIn(LcClient c, string id, string? proof) => Send(c, "login_with_googleplay.php", proof, ("googleplay_id", id), ("app_id", 3));

    static Task<JsonElement> Register(LcClient c, string id, string? proof, string? linkTo = null)
    {
        (string, object?)[] fields = [("googleplay_id", id), ("name", "P"), ("username", "dp" + Guid.NewGuid().ToString("N")[..10]), ("device_type", 2), ("email", "")];
        if (linkTo is not null) fields = [.. fields, ("user_id", linkTo)];
        return Send(c, "register_with_googleplay.php", proof, [.. fields, ("app_id", 3)]);
    }

    /// <summary>An account of the device profile only, signed out on its one device.</summary>
    static async Task<string> SignedOutAccount(ServerHandle server, string id, string? proof)
    {
        // Logging out needs the session that registration opened, so the id and token from the
        // reply are copied into the client first. Afterwards the account exists but this client's
        // session is over.
        var c = new LcClient(server);
        var reg = await Register(c, id, proof);
        Assert.Equal(0, reg.Int("error"));
        c.UserId = reg.Str("user_id");
        c.SessionToken = reg.Str("session_token");
        Assert.Equal(0, (await c.Post("logout.php", ("user_id", c.UserId), ("app_id", 3))).Int("error"));
        return c.UserId;
    }

    /// <summary>
    /// Each row names the request, whose id is sent, which proof goes with it and the expected
    /// code. For example "login", "mine", "wrong" sends the right id with the secret plus "x",
    /// whose hash no longer matches, and expects 2. A failed proof gives 2 when signing in but 13
    /// when claiming an id; a successful link answers 3, not 0.
    /// </summary>
    [Theory]
    // signing in
    [InlineData("login", "mine", "mine", 0)]
    [InlineData("login", "mine", "none", 2)]
    [InlineData("login", "mine", "wrong", 2)]
    [InlineData("login", "theirs", "mine", 2)]
    [InlineData("login", "old form", "old form", 2)] // the id once was the secret and was shown to others: not a proof
    [InlineData("login", "fresh", "fresh", 1)] // no account yet: the client offers the registration
    // claiming an id for a new account or by linking
    [InlineData("register", "fresh", "fresh", 0)]
    [InlineData("register", "fresh", "none", 13)]
    [InlineData("register", "fresh", "mine", 13)]
    [InlineData("link", "fresh", "fresh", 3)]
    [InlineData("link", "fresh", "none", 13)]
    [InlineData("link", "theirs", "mine", 13)]
    public async Task A_device_profile_id_counts_only_with_its_proof(string request, string id, string proof, int error)
    {
        var server = await TestServers.Shared(TestServers.Sqlite);
        var mine = Profile.New();
        var theirs = Profile.New();
        var fresh = Profile.New();
        var oldForm = Profile.New();
        // Three accounts exist before the request. fresh gets none, which is why signing in with
        // it gives 1 although its proof is right.
        string me = await SignedOutAccount(server, mine.Id, mine.Secret);
        await SignedOutAccount(server, theirs.Id, theirs.Secret);
        // Here the raw secret itself serves as the id, and registration accepts it without a
        // proof.
        await SignedOutAccount(server, oldForm.Secret, null);
        // "old form" falls to the default arm and sends the raw secret, not the hashed Id.
        string idText = id switch { "mine" => mine.Id, "theirs" => theirs.Id, "fresh" => fresh.Id, _ => oldForm.Secret };
        // "none" falls to the default arm and becomes null, so the request carries no proof.
        string? proofText = proof switch
        {
            "mine" => mine.Secret, "fresh" => fresh.Secret, "old form" => oldForm.Secret,
            "wrong" => mine.Secret + "x", _ => null,
        };

        var c = new LcClient(server);
        JsonElement reply;
        if (request == "link")
        {
            // Linking needs an account that is already signed in, and the user_id in the form is
            // what sets it apart from a new registration.
            var other = await LcClient.NewUser(server);
            reply = await Send(other, "register_with_googleplay.php", proofText,
                ("googleplay_id", idText), ("name", "P"), ("username", other.UserName), ("device_type", 2), ("email", ""), ("user_id", other.UserId), ("app_id", 3));
        }
        else reply = request == "login" ? await SignIn(c, idText, proofText) : await Register(c, idText, proofText);

        Assert.Equal(error, reply.Int("error"));
        // A refusal must not hand out anything that identifies or opens an account. Codes 0 and 3
        // are left out because those replies belong to the account's owner.
        if (error is not (0 or 3)) Assert.False(reply.Has("session_token") || reply.Has("device_secret") || reply.Has("user_id"), reply.ToString());
        if (request == "login" && error == 0)
        {
            // the account comes back with a new device: its secret signs in at the next start
            Assert.Equal(me, reply.Str("user_id"));
            // This client has no session token, so only the device secret sent with the request
            // can sign it in.
            var next = new LcClient(server) { UserId = me };
            // The checksum text is written out by hand and must list the same fields in the same
            // order as the form.
            var again = await next.PostRaw("lc/login.php", [("user_id", me), ("app_id", 3)], LcClient.Md5($"user_id={me}&app_id=3" + next.Salt),
                new() { ["Qxdevice"] = reply.Str("device_secret") });
            Assert.Equal((0, me), (again.Int("error"), again.Str("user_id")));
            Assert.Equal(mine.Id, again.Str("googleplay_id"));
        }
        if (request == "link" && error == 3) Assert.Equal(fresh.Id, reply.Str("googleplay_id"));
    }

    [Fact]
    public async Task An_account_with_the_old_id_moves_to_the_proven_one_by_linking_and_then_signs_in_after_logout()
    {
        var server = await TestServers.Shared(TestServers.Sqlite);
        var profile = Profile.New();
        var c = new LcClient(server);
        // The account starts with the raw secret as its id and no proof, as the old form did.
        var reg = await Register(c, profile.Secret, null);
        Assert.Equal(0, reg.Int("error"));
        c.UserId = reg.Str("user_id");
        c.SessionToken = reg.Str("session_token");

        // The session's own user_id makes this a link, and the secret proves the new id, so the
        // account's id is replaced and its user_id stays.
        var moved = await Send(c, "register_with_googleplay.php", profile.Secret,
            ("googleplay_id", profile.Id), ("name", "P"), ("username", ""), ("device_type", 2), ("email", ""), ("user_id", c.UserId), ("app_id", 3));
        Assert.Equal((3, profile.Id), (moved.Int("error"), moved.Str("googleplay_id")));
        Assert.Equal(0, (await c.Post("logout.php", ("user_id", c.UserId), ("app_id", 3))).Int("error"));

        // The old id is refused even with the secret as proof: the answer is 2, as in the theory's
        // "old form" row, and not the 1 of an unknown id.
        Assert.Equal(2, (await SignIn(new LcClient(server), profile.Secret, profile.Secret)).Int("error"));
        // The new id with the same secret leads back to the same user_id, so moving the id has not
        // split the account in two.
        var back = await SignIn(new LcClient(server), profile.Id, profile.Secret);
        Assert.Equal((0, c.UserId), (back.Int("error"), back.Str("user_id")));
    }
}
