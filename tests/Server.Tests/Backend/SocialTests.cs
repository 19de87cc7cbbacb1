/*
 * Runs chat, blocking, friends, user search, photo upload and Facebook invitations through the
 * server's PHP-style endpoints, and judges the result by the `error` number in the JSON reply and
 * by what later calls report. Tests get their server from `TestServers.Shared` for the backend
 * they are given and register new users on it, so their checks have to hold beside data left by
 * others. Chat and block tests first start a game between two users, because chat belongs to a
 * game and its players. `Send` and `Read` wrap the chat calls, while `Picture`, `Jpeg` and `Photo`
 * build uploads and `Decode` inspects what is served back.
 */
using System.Net;
using System.Net.Http.Headers;
using Tallowick.Server.Tests.Support;

namespace Tallowick.Server.Tests.Backend;

public class SocialTests
{
    /// <summary>
    /// The sender id is taken from the client that posts, so this helper cannot claim another
    /// sender; the test for that builds its form by hand. The reply comes back unchecked, leaving
    /// the caller to assert on `error`.
    /// </summary>
    static Task<System.Text.Json.JsonElement> Send(LcClient from, long gameId, string to, string message)
        => from.Post("send_chat.php", ("message", message), ("game_id", gameId), ("league_id", "0"), ("to_user_id", to),
            ("from_user_id", from.UserId), ("is_read", 0), ("notification", "Message from " + from.UserName), ("app_id", 3));

    /// <summary>
    /// Reading has a side effect: the caller's unread count for the game drops to 0. Unread counts
    /// must therefore be asserted before this is called.
    /// </summary>
    static Task<System.Text.Json.JsonElement> Read(LcClient who, long gameId, string opponent)
        => who.Post("get_chat_extended.php", ("user_id", who.UserId), ("game_id", gameId), ("opponent_id", opponent), ("app_id", 3));

    [BackendFact]
    public async Task Chat_is_kept_per_game_newest_first_with_unread_counts(string backend)
    {
        var server = await TestServers.Shared(backend);
        var a = await LcClient.NewUser(server);
        var b = await LcClient.NewUser(server);
        long id = await Play.StartGame(a, b);
        Assert.Equal(0, (await Send(a, id, b.UserId, "Hello there you")).Int("error"));
        // The second text holds `%`, `&`, `=`, `+`-escaped spaces and a non-ASCII letter, which
        // would come back changed if form escaping went wrong on either side.
        Assert.Equal(0, (await Send(a, id, b.UserId, "50% & more = fun ø")).Int("error"));

        Assert.Equal(2, (await Play.Status(b, id)).Int("unread"));
        Assert.Equal(2, (await Play.Info(b, id)).Int("unread"));
        // Login reports unread chat as an object keyed by the game id as text, with the count as
        // its value.
        var unread = (await b.Login()).GetProperty("unread_chat");
        Assert.Equal(2, unread.GetProperty(id.ToString()).GetInt32());

        var history = (await Read(b, id, a.UserId)).GetProperty("history").EnumerateArray().ToList();
        // Messages arrive URL-encoded inside the JSON, so they are decoded before comparing. The
        // next assertion looks at the raw form, where a space is `+`.
        Assert.Equal(["50% & more = fun ø", "Hello there you"], history.Select(h => WebUtility.UrlDecode(h.Str("message"))));
        Assert.Equal("Hello+there+you", history[1].Str("message"));
        Assert.All(history, h => Assert.Equal(a.UserId, h.Str("from_user_id")));
        // The reply shows the message as it stood before this read, still 0, although the status
        // call that follows already counts nothing unread.
        Assert.Equal(0, history[0].Int("isread"));
        Assert.Equal(0, (await Play.Status(b, id)).Int("unread"));

        var outsider = await LcClient.NewUser(server);
        // A caller who is not a player gets 13 for both reading and sending. When the caller is a
        // player but the recipient is not, the answer is 10.
        Assert.Equal(13, (await Read(outsider, id, a.UserId)).Int("error"));
        Assert.Equal(13, (await Send(outsider, id, a.UserId, "hi")).Int("error"));
        Assert.Equal(10, (await Send(a, id, outsider.UserId, "to someone outside the game")).Int("error"));
        // The sender is the session's user, not the form's.
        var forged = await a.Post("send_chat.php", ("message", "x"), ("game_id", id), ("league_id", "0"), ("to_user_id", a.UserId),
            ("from_user_id", b.UserId), ("is_read", 0), ("notification", ""), ("app_id", 3));
        Assert.Equal(13, forged.Int("error"));
        Assert.Equal(10, (await Send(a, id, b.UserId, new string('x', 1001))).Int("error"));
    }

    [BackendFact]
    public async Task A_block_stops_invitations_searches_and_chat_both_ways(string backend)
    {
        var server = await TestServers.Shared(backend);
        var a = await LcClient.NewUser(server);
        var b = await LcClient.NewUser(server);
        long id = await Play.StartGame(a, b);
        // Only b sets the block, yet the checks below expect 17 in both directions. The game was
        // started beforehand, so the chat refusals come from the block and not from a missing
        // game.
        Assert.Equal(0, (await b.Post("set_block.php", ("user_id", b.UserId), ("blocked_id", a.UserId), ("is_blocked", 1), ("app_id", 3))).Int("error"));
        Assert.Equal(17, (await Send(a, id, b.UserId, "hi")).Int("error"));
        Assert.Equal(17, (await Send(b, id, a.UserId, "hi")).Int("error"));
        // Resigning still succeeds between blocked players, so a block does not trap them in a
        // running game.
        Assert.Equal(0, (await b.Post("resign_game.php", ("user_id", b.UserId), ("game_id", id), ("app_id", 3))).Int("error"));
        foreach (var (from, to) in new[] { (a, b), (b, a) })
        {
            var r = await from.Post("create_game.php", ("user_id", from.UserId), ("friend_id", to.UserId), ("elo_rated", 0), ("language", "en"),
                ("friend_type", 0), ("message", "x"), ("device_type", 2), ("app_id", 3));
            Assert.Equal(17, r.Int("error"));
        }
        // Both ask for an opponent with the same language and rating choice, which makes them
        // candidates for each other. Equal game ids would mean that they had been paired despite
        // the block.
        var sa = await a.Post("get_random_opponent.php", ("user_id", a.UserId), ("language", "sv"), ("excludelist", ""), ("app_id", 3), ("elo_rated", 1));
        var sb = await b.Post("get_random_opponent.php", ("user_id", b.UserId), ("language", "sv"), ("excludelist", ""), ("app_id", 3), ("elo_rated", 1));
        Assert.NotEqual(sa.Str("game_id"), sb.Str("game_id"));
        // Gives up both searches so that no open game of theirs stays behind on the shared server.
        foreach (var s in new[] { (a, sa), (b, sb) })
            await s.Item1.Post("resign_game.php", ("user_id", s.Item1.UserId), ("game_id", s.Item2.Str("game_id")), ("app_id", 3));

        Assert.Equal(0, (await b.Post("set_block.php", ("user_id", b.UserId), ("blocked_id", a.UserId), ("is_blocked", 0), ("app_id", 3))).Int("error"));
        // The same kind of invitation that got 17 above is accepted once the block is lifted.
        Assert.Equal(0, (await a.Post("create_game.php", ("user_id", a.UserId), ("friend_id", b.UserId), ("elo_rated", 0), ("language", "en"),
            ("friend_type", 0), ("message", "x"), ("device_type", 2), ("app_id", 3))).Int("error"));
    }

    [BackendFact]
    public async Task Friends_and_find_user(string backend)
    {
        var server = await TestServers.Shared(backend);
        // Six random hex digits keep users from other tests out of the results. The digits and
        // prefix are lower case, so the upper-case search below also proves that case is ignored.
        string stem = "fz" + Guid.NewGuid().ToString("N")[..6];
        var a = await LcClient.NewUser(server, stem + "_anna");
        // The `x` stands where a's name has `_`. If `_` matched any one character, searching for
        // the stem plus `_` would find both users instead of a alone.
        var b = await LcClient.NewUser(server, stem + "xbob");
        var found = await a.Post("find_user.php", ("username", stem.ToUpperInvariant()), ("app_id", 3));
        // Ids are compared as a set: as text, "100" sorts before "99".
        Assert.Equal(new[] { a.UserId, b.UserId }.Order(), found.GetProperty("users").EnumerateArray().Select(u => u.Str("id")).Order());
        // "_" and "%" are letters to the search, not patterns.
        var underscore = await a.Post("find_user.php", ("username", stem + "_"), ("app_id", 3));
        Assert.Equal(a.UserId, Assert.Single(underscore.GetProperty("users").EnumerateArray()).Str("id"));
        Assert.Empty((await a.Post("find_user.php", ("username", "%"), ("app_id", 3))).GetProperty("users").EnumerateArray());

        Assert.Equal(0, (await a.Post("set_friend.php", ("user_id", a.UserId), ("friend_id", b.UserId), ("is_friend", 1), ("app_id", 3))).Int("error"));
        // Adding the same friend twice succeeds, and the login that follows must still list b only
        // once.
        Assert.Equal(0, (await a.Post("set_friend.php", ("user_id", a.UserId), ("friend_id", b.UserId), ("is_friend", 1), ("app_id", 3))).Int("error"));
        Assert.Equal([b.UserId], (await a.Login()).GetProperty("friends").EnumerateArray().Select(x => x.GetString()));
        Assert.Equal(0, (await a.Post("set_friend.php", ("user_id", a.UserId), ("friend_id", b.UserId), ("is_friend", 0), ("app_id", 3))).Int("error"));
        Assert.Empty((await a.Login()).GetProperty("friends").EnumerateArray());
        // A numeric id that belongs to no user gets 14, while text that is not a number gets 10.
        Assert.Equal(14, (await a.Post("set_friend.php", ("user_id", a.UserId), ("friend_id", "99999999"), ("is_friend", 1), ("app_id", 3))).Int("error"));
        Assert.Equal(10, (await a.Post("set_friend.php", ("user_id", a.UserId), ("friend_id", "1 OR 1=1"), ("is_friend", 1), ("app_id", 3))).Int("error"));
    }

    /// <summary>
    /// Only the first four bytes look like a JPEG and the rest are zeros, so this does not decode.
    /// It serves uploads that are refused for another reason: size, owner or missing login. The
    /// size must be at least 4.
    /// </summary>
    static byte[] Jpeg(int size) { var b = new byte[size]; b[0] = 0xFF; b[1] = 0xD8; b[2] = 0xFF; b[3] = 0xE0; return b; }

    /// <summary>A real picture: a gradient of the given size in the given format.</summary>
    static byte[] Picture(int width, int height, SkiaSharp.SKEncodedImageFormat format)
    {
        using var bitmap = new SkiaSharp.SKBitmap(width, height);
        // Dividing by the width or height keeps each channel within a byte: at width 152 the last
        // column gives 151 * 255 / 152 = 253.
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                bitmap.SetPixel(x, y, new SkiaSharp.SKColor((byte)(x * 255 / width), (byte)(y * 255 / height), 90));
        using var data = bitmap.Encode(format, 90);
        return data.ToArray();
    }

    /// <summary>
    /// `SKCodec.Create` returns null for bytes it does not recognise, which is turned into a test
    /// failure here. The codec gives format and dimensions from the header.
    /// </summary>
    static SkiaSharp.SKCodec Decode(byte[] bytes) => SkiaSharp.SKCodec.Create(SkiaSharp.SKData.CreateCopy(bytes)) ?? throw new Xunit.Sdk.XunitException("not a picture");

    static MultipartFormDataContent Photo(string userId, byte[] bytes, string fileName)
    {
        var form = new MultipartFormDataContent { { new StringContent(userId), "user_id" }, { new StringContent("Google Play"), "source" } };
        var file = new ByteArrayContent(bytes);
        // The part is labelled `image/jpg` whatever the bytes are, PNG and plain text included, so
        // the differing answers below come from the content and not from this label.
        file.Headers.ContentType = MediaTypeHeaderValue.Parse("image/jpg");
        form.Add(file, "userfile", fileName);
        return form;
    }

    [BackendFact]
    public async Task Photo_upload_checks_type_size_and_owner_and_stores_under_the_servers_name(string backend)
    {
        var server = await TestServers.Shared(backend);
        var a = await LcClient.NewUser(server);
        var b = await LcClient.NewUser(server);
        // The posting client and the `user_id` field are separate arguments, so a test can upload
        // in one user's session for another user's id.
        async Task<int> Upload(LcClient who, string userId, byte[] bytes, string name)
        {
            using var res = await who.PostMultipart("upload_player_photo.php", Photo(userId, bytes, name));
            using var doc = System.Text.Json.JsonDocument.Parse(await res.Content.ReadAsStringAsync());
            return doc.RootElement.Int("error");
        }
        async Task<(HttpResponseMessage Response, byte[] Bytes)> Served()
        {
            // The address is built from a's id alone; the file name sent with the upload plays no
            // part in it.
            var got = await LcClient.Get(server.BackendUrl + "photos/u" + a.UserId + ".jpg");
            return (got, await got.Content.ReadAsByteArrayAsync());
        }
        Assert.Equal(0, await Upload(a, a.UserId, Picture(152, 152, SkiaSharp.SKEncodedImageFormat.Jpeg), "../../evil.sh"));
        // The conditional gives 1 only when `error` is 0, so this asserts that b can read a's
        // stats.
        Assert.Equal(1, (await Play.Stats(b, a.UserId)).Int("error") == 0 ? 1 : 0);
        var (served, bytes) = await Served();
        using (served)
        {
            Assert.Equal(HttpStatusCode.OK, served.StatusCode);
            Assert.Equal("image/jpeg", served.Content.Headers.ContentType?.MediaType);
            Assert.Equal("nosniff", served.Headers.GetValues("X-Content-Type-Options").Single());
            using var codec = Decode(bytes);
            Assert.Equal((SkiaSharp.SKEncodedImageFormat.Jpeg, 152, 152), (codec.EncodedFormat, codec.Info.Width, codec.Info.Height));
        }
        Assert.False(File.Exists(Path.Combine(server.Options.DataDirectory, "evil.sh")));
        var login = await a.Login();
        Assert.Equal(1, login.Int("has_photo"));

        Assert.Equal(10, await Upload(a, a.UserId, "#!/bin/sh\necho hi\n"u8.ToArray(), "u1.jpg"));
        // the JPEG marker followed by a page, and a picture cut short: refused, the stored photo stays
        Assert.Equal(10, await Upload(a, a.UserId, [0xFF, 0xD8, 0xFF, 0xE0, .. "<html><script>alert(1)</script></html>"u8.ToArray()], "u1.jpg"));
        var whole = Picture(152, 152, SkiaSharp.SKEncodedImageFormat.Jpeg);
        // Half a file still starts with a valid header, so refusing it takes more than reading the
        // format and size.
        Assert.Equal(10, await Upload(a, a.UserId, whole[..(whole.Length / 2)], "u1.jpg"));
        // Compares with the bytes served after the first upload, which shows that none of the
        // three refused uploads replaced the photo.
        Assert.Equal(bytes, (await Served()).Bytes);
        // a PNG is stored as a JPEG; a large picture is scaled down
        Assert.Equal(0, await Upload(a, a.UserId, Picture(2000, 1000, SkiaSharp.SKEncodedImageFormat.Png), "u1.png"));
        // The longer side is brought to 512 and the proportions are kept: 2000 x 1000 times 0.256
        // is 512 x 256.
        using (var scaled = Decode((await Served()).Bytes))
            Assert.Equal((SkiaSharp.SKEncodedImageFormat.Jpeg, 512, 256), (scaled.EncodedFormat, scaled.Info.Width, scaled.Info.Height));
        Assert.Equal(413, await Upload(a, a.UserId, Jpeg(600 * 1024), "u1.jpg"));
        // These 100 bytes are no real picture and would get 10 on their content, so 13 for a
        // foreign id, and 12 for a client without a login, show that those checks come first.
        Assert.Equal(13, await Upload(a, b.UserId, Jpeg(100), "u1.jpg"));
        Assert.Equal(12, await Upload(new LcClient(server), a.UserId, Jpeg(100), "u1.jpg"));
        // The slash is escaped so that `..` is not collapsed as a path segment before the request
        // is sent.
        using var none = await LcClient.Get(server.BackendUrl + "photos/..%2Ftallowick.db");
        Assert.Equal(HttpStatusCode.NotFound, none.StatusCode);
    }

    [BackendFact]
    public async Task A_facebook_invitation_befriends_the_inviter_and_invites_them(string backend)
    {
        var server = await TestServers.Shared(backend);
        var inviter = await LcClient.NewUser(server);
        var me = await LcClient.NewUser(server);
        // Eleven digits starting with 3, random so that repeated runs do not reuse an id. It can
        // never equal the unregistered `404404` used at the end.
        string fb = "3" + Random.Shared.NextInt64(1_000_000_000, 9_999_999_999);
        // Ties the Facebook id to the inviter's existing account; the invitation below finds the
        // inviter through it, so this must come first.
        await inviter.Post("register_with_facebook.php", ("facebook_id", fb), ("firstname", ""), ("lastname", ""), ("username", inviter.UserName), ("location", ""), ("device_type", 2), ("user_id", inviter.UserId), ("app_id", 3));
        var r = await me.Post("handle_facebook_invitation.php", ("user_id", me.UserId), ("from_facebook_id", fb), ("app_id", 3));
        Assert.Equal(0, r.Int("error"));
        // Looks the new game up in the inviter's own list, keyed by game id, to show that it
        // reached them and that the first turn is theirs.
        var game = (await Play.Games(inviter)).GetProperty("gamelist").GetProperty(r.Str("game_id"));
        Assert.Equal(0, game.Int("status"));
        Assert.Equal(inviter.UserId, game.Str("players_turn"));
        Assert.Equal(14, (await me.Post("handle_facebook_invitation.php", ("user_id", me.UserId), ("from_facebook_id", "404404"), ("app_id", 3))).Int("error"));
    }
}
