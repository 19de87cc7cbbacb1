/*
 * Serves the social requests of the clients: chat inside a game, user search, friend and block
 * lists, player photos and invitations that came through Facebook. MapEndpoints ties each address
 * to a static handler; a handler reads and checks the form fields first, then does its work and
 * returns a Reply. Handlers that touch chat, relations or invitations do so inside req.WriteAsync,
 * so the checks on game, user or block and the rows they guard share one transaction. Photos live
 * as files in the photo directory, with only a has_photo flag in the users table; PhotoName links
 * the upload to the later download.
 */
using System.Globalization;
using System.Net;
using Dapper;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Tallowick.Rules.Words;
using Tallowick.Server.Accounts;
using Tallowick.Server.Api;
using Tallowick.Server.Games;
using Tallowick.Server.Hosting;
using Tallowick.Server.Push;

namespace Tallowick.Server.Social;

/// <summary>Chat per game, finding users, friends and blocks, the player photo and Facebook
/// invitations.</summary>
public sealed class SocialModule : IEndpointModule
{
    public string Name => "social";

    /// <summary>
    /// Counted in UTF-16 units, as string.Length does, so a character outside the basic plane, such
    /// as most emoji, uses two of the 1000.
    /// </summary>
    public const int MaxChatLength = 1000;
    /// <summary>
    /// Limits the uploaded file, 524,288 bytes, and not the re-encoded picture that is stored.
    /// </summary>
    public const int MaxPhotoBytes = 512 * 1024;

    public void MapEndpoints(EndpointTable t)
    {
        t.Backend("send_chat.php", SendChat, new EndpointOptions { ActingUserFields = ["from_user_id"] });
        t.Backend("get_chat_extended.php", GetChat);
        t.Backend("find_user.php", FindUser, new EndpointOptions { Session = SessionRule.Optional, ActingUserFields = [] });
        t.Backend("set_friend.php", SetFriend);
        t.Backend("set_block.php", SetBlock);
        // The body may be 16 KiB larger than the photo, 540,672 bytes in all, because multipart
        // boundaries and other fields come on top of the file. A photo of exactly the limit
        // therefore still fits, and UploadPhoto checks the file's own size.
        t.Backend("upload_player_photo.php", UploadPhoto, new EndpointOptions { Checksum = false, Multipart = true, MaxBodyBytes = MaxPhotoBytes + 16 * 1024 });
        t.Backend("handle_facebook_invitation.php", HandleFacebookInvitation);
        // A plain GET route: ServePhoto gets the name, options and context from ASP.NET and
        // returns an image, not a Reply.
        t.Raw(app => app.MapGet(EndpointTable.BackendBase + "photos/{name}", ServePhoto));
    }

    static async Task<Reply> SendChat(ApiRequest req)
    {
        long me = req.UserId;
        string message = req.Form.RequireText("message", MaxChatLength * 4);
        // Trimming serves only this test; the message is stored with its outer spaces.
        if (message.Trim().Length == 0) return Reply.Fail(ErrorCodes.BadRequest, "empty message");
        // The bound given to RequireText above is four times as wide, 4000, so that a message of,
        // say, 1500 characters gets this answer.
        if (message.Length > MaxChatLength) return Reply.Fail(ErrorCodes.BadRequest, "message too long");
        long to = req.Form.RequireId("to_user_id");
        // Cuts the notification text to its first 200 characters; it goes only into the push and
        // is not stored with the chat row.
        string notification = new(req.Form.Text("notification").Take(200).ToArray());
        return await req.WriteAsync(async (c, tx, pushes) =>
        {
            var g = await GameStore.LockAsync(req.Db, c, tx, req.Form.RequireId("game_id"));
            if (!g.HasPlayer(me)) return Reply.Fail(ErrorCodes.Forbidden, "not a player of this game");
            // The receiver is named by the client, so it must match the opponent the game itself
            // records; otherwise a player could use any of their games to write to a stranger.
            if (g.Opponent(me) != to) return Reply.Fail(ErrorCodes.BadRequest, "to_user_id is not the opponent in this game");
            // A block in either direction stops the message, so the blocker cannot write to the
            // blocked user either.
            if (await Users.BlockedEitherWayAsync(c, me, to, tx)) return Reply.Fail(ErrorCodes.Blocked, "blocked");
            long now = req.Now;
            // send_date and created_at come from the same now, so the text shown to clients and
            // the number agree. The row starts unread, and GetChat of the receiver changes that.
            await c.ExecuteAsync("""
                INSERT INTO chat (game_id, league_id, from_user_id, to_user_id, message, send_date, created_at, isread)
                VALUES (@gameId, @leagueId, @me, @to, @message, @date, @now, 0)
                """, new { gameId = g.id, leagueId = g.league_id, me, to, message, date = Users.JoinDate(now), now }, tx);
            pushes.Add(new PushMessage(to, PushMessage.Chat, g.id, g.league_id, (int)g.status, notification, g.move_number));
            return Reply.Ok();
        });
    }

    /// <summary>The game's messages, newest first, percent-encoded as the clients decode them;
    /// the messages to the reader become read.</summary>
    static async Task<Reply> GetChat(ApiRequest req)
    {
        long me = req.UserId;
        return await req.WriteAsync(async (c, tx, _) =>
        {
            var g = await GameStore.LockAsync(req.Db, c, tx, req.Form.RequireId("game_id"));
            if (!g.HasPlayer(me)) return Reply.Fail(ErrorCodes.Forbidden, "not a player of this game");
            // Read before the update below, so a new message is returned with isread 0 the first
            // time and 1 from then on. Dapper buffers the rows here, and fills the tuple by column
            // position, so the SELECT order must match the tuple's.
            var rows = await c.QueryAsync<(long Id, long From, string Message, string Date, long IsRead)>("""
                SELECT id, from_user_id, message, send_date, isread FROM chat WHERE game_id = @id ORDER BY id DESC LIMIT 200
                """, new { id = g.id }, tx);
            // Marks every unread message to the reader in this game, also those beyond the 200
            // returned. The reader's own messages keep their flag, which tells whether the
            // opponent has fetched them.
            await c.ExecuteAsync("UPDATE chat SET isread = 1 WHERE game_id = @id AND to_user_id = @me AND isread = 0", new { id = g.id, me }, tx);
            return Reply.Ok().With("history", rows.Select(r => new Dictionary<string, object>
            {
                ["message"] = WebUtility.UrlEncode(r.Message),
                ["send_date"] = r.Date,
                ["from_user_id"] = Users.Id(r.From),
                ["isread"] = r.IsRead,
            }).ToList());
        });
    }

    /// <summary>Users whose name starts with the text (case-insensitive), at most 30.</summary>
    static async Task<Reply> FindUser(ApiRequest req)
    {
        string name = req.Form.RequireText("username", 100).Trim();
        // Without this, a name of spaces only would give the pattern "%" and list users at random.
        if (name.Length == 0) return Reply.Ok().With("users", new List<object>());
        // Makes the typed text literal in LIKE: a key "a_b" becomes "a\_b%". The backslash must be
        // doubled first, or the ones added for "%" and "_" would be doubled too.
        string pattern = Users.UsernameKey(name).Replace("\\", "\\\\").Replace("%", "\\%").Replace("_", "\\_") + "%";
        var rows = await req.Db.QueryAsync<UserRow>($"""
            SELECT {Users.Columns} FROM users WHERE username_key LIKE @pattern ESCAPE '\' ORDER BY username_key LIMIT 30
            """, new { pattern });
        // Null without a session; the comparison with u.id below is then false for every row, and
        // no service ids go out.
        long? me = req.Session?.UserId;
        return Reply.Ok().With("users", rows.Select(u =>
        {
            var d = new Dictionary<string, object?>
            {
                ["id"] = Users.Id(u.id),
                ["username"] = u.username,
                ["has_photo"] = u.has_photo,
                ["last_active"] = Users.SecondsSince(req.Now, u.last_active_at),
            };
            // Service ids sign in; only the owner sees them.
            if (me == u.id)
            {
                if (u.googleplay_id is not null) d["googleplay_id"] = u.googleplay_id;
                if (u.facebook_id is not null) d["facebook_id"] = u.facebook_id;
            }
            return d;
        }).ToList());
    }

    /// <summary>
    /// The third argument is both the form field that holds the other user's id and the column it
    /// is stored in.
    /// </summary>
    static Task<Reply> SetFriend(ApiRequest req) => SetRelation(req, "friends", "friend_id", "is_friend");

    static Task<Reply> SetBlock(ApiRequest req) => SetRelation(req, "blocks", "blocked_id", "is_blocked");

    /// <summary>Adds or removes one row of a user-to-user list; table and column names are fixed here.</summary>
    static async Task<Reply> SetRelation(ApiRequest req, string table, string column, string flagField)
    {
        long me = req.UserId;
        long other = req.Form.RequireId(column);
        // Only 1 adds the row; any other number removes it.
        bool on = req.Form.RequireInt(flagField) == 1;
        if (other == me) return Reply.Fail(ErrorCodes.BadRequest, "that is you");
        return await req.WriteAsync(async (c, tx, _) =>
        {
            // Gives a plain "unknown user" answer where the insert would otherwise fail on the
            // foreign key.
            if (await Users.FindAsync(c, other, tx) is null) throw ApiException.NotFound("unknown user");
            // Both branches can be repeated without error: a second add meets the primary key and
            // keeps the first created_at, and removing a missing row deletes nothing. Only the
            // caller's side is written; the other user's list stays as it is.
            if (on)
                await c.ExecuteAsync($"INSERT INTO {table} (user_id, {column}, created_at) VALUES (@me, @other, @now) ON CONFLICT DO NOTHING",
                    new { me, other, now = req.Now }, tx);
            else
                await c.ExecuteAsync($"DELETE FROM {table} WHERE user_id = @me AND {column} = @other", new { me, other }, tx);
            return Reply.Ok();
        });
    }

    /// <summary>The photo of the session's user, a JPEG (or PNG) of at most 512 KiB, decoded and stored
    /// re-encoded as "u" + id + ".jpg" whatever name or user id the form gives.</summary>
    static async Task<Reply> UploadPhoto(ApiRequest req)
    {
        long me = req.UserId;
        var form = await req.Http.Request.ReadFormAsync(req.Aborted);
        var file = form.Files.GetFile("userfile");
        if (file is null || file.Length == 0) return Reply.Fail(ErrorCodes.BadRequest, "no userfile");
        // Tested before the array is allocated, since the array takes its size from the file.
        if (file.Length > MaxPhotoBytes) return Reply.Fail(ErrorCodes.TooLarge, "photo too large");
        var bytes = new byte[file.Length];
        await using (var s = file.OpenReadStream()) await s.ReadExactlyAsync(bytes, req.Aborted);
        var jpeg = PlayerPhoto.Reencode(bytes);
        if (jpeg is null) return Reply.Fail(ErrorCodes.BadRequest, "not a JPEG or PNG picture");
        string dir = req.Options.PhotoDirectory;
        string final = Path.Combine(dir, PhotoName(me));
        // The temporary file lies in the same directory, so the move is a rename within one
        // volume, and its random name keeps two simultaneous uploads of one user apart.
        string temp = Path.Combine(dir, $".upload-{Guid.NewGuid():N}");
        await File.WriteAllBytesAsync(temp, jpeg);
        // Replaces the old photo in one step once the new one is fully written, so a half-written
        // file does not appear under the served name.
        File.Move(temp, final, overwrite: true);
        // Set last: if writing or moving the file throws, the flag does not announce a photo that
        // is not there.
        await req.Db.ExecuteAsync("UPDATE users SET has_photo = 1 WHERE id = @me", new { me });
        return Reply.Ok().With("has_photo", 1);
    }

    /// <summary>
    /// User 42 gives "u42.jpg". UploadPhoto and ServePhoto both use it, so a change here leaves
    /// photos already stored under the old name unreachable.
    /// </summary>
    public static string PhotoName(long userId) => "u" + userId.ToString(CultureInfo.InvariantCulture) + ".jpg";

    static bool IsPng(byte[] b) => b.Length > 8 && b[0] == 0x89 && b[1] == 0x50 && b[2] == 0x4E && b[3] == 0x47;

    /// <summary>The "photo bucket url" is BackendUrl + "photos/". Only names the server made are
    /// served, as the images they are: browsers are told not to guess another type.</summary>
    static IResult ServePhoto(string name, ResolvedOptions options, HttpContext ctx)
    {
        // Set before the checks, so the not-found answers carry it too.
        ctx.Response.Headers.XContentTypeOptions = "nosniff";
        // Six characters is the shortest valid name: "u", one digit and ".jpg". From "u42.jpg" the
        // slice takes "42".
        if (name.Length < 6 || name[0] != 'u' || !name.EndsWith(".jpg", StringComparison.Ordinal)
            || !FormFields.TryParseId(name[1..^4], out long id)) return Results.NotFound();
        // The path is built again from the parsed number, so the text of the request does not
        // reach the file system.
        string path = Path.Combine(options.PhotoDirectory, PhotoName(id));
        if (!File.Exists(path)) return Results.NotFound();
        var bytes = File.ReadAllBytes(path);
        // photos stored before uploads were re-encoded may be PNG
        return Results.File(bytes, IsPng(bytes) ? "image/png" : "image/jpeg");
    }

    /// <summary>An invitation that came through Facebook: the inviter becomes a friend and gets an
    /// invitation from the invited user. The Facebook id is not verified with Facebook here, so it
    /// only leads to what the user could do anyway (befriend and invite someone).</summary>
    static async Task<Reply> HandleFacebookInvitation(ApiRequest req)
    {
        long me = req.UserId;
        string fb = req.Form.RequireText("from_facebook_id", 128).Trim();
        if (!Users.ValidServiceId(fb)) return Reply.Fail(ErrorCodes.BadRequest, "from_facebook_id is not a service id");
        return await req.WriteAsync(async (c, tx, pushes) =>
        {
            // The unique index on facebook_id allows at most one match; long? keeps "no row" apart
            // from an id.
            var inviter = await c.QuerySingleOrDefaultAsync<long?>("SELECT id FROM users WHERE facebook_id = @fb", new { fb }, tx);
            if (inviter is not { } other || other == me) return Reply.Fail(ErrorCodes.NotFound, "no user with that Facebook id");
            if (await Users.BlockedEitherWayAsync(c, me, other, tx)) return Reply.Fail(ErrorCodes.Blocked, "blocked");
            // Adds the inviter to the caller's friends only, and does nothing if already there.
            await c.ExecuteAsync("INSERT INTO friends (user_id, friend_id, created_at) VALUES (@me, @other, @now) ON CONFLICT DO NOTHING",
                new { me, other, now = req.Now }, tx);
            // Looks for a game between the two outside leagues, whichever of them is player 1. If
            // one exists, the reply is Ok without a game_id, so handling the same invitation twice
            // does not create a second game.
            long open = await c.ExecuteScalarAsync<long>("""
                SELECT COUNT(*) FROM games WHERE league_id = 0 AND status IN (0, 1, 2)
                  AND ((player1_id = @me AND player2_id = @other) OR (player1_id = @other AND player2_id = @me))
                """, new { me, other }, tx);
            if (open > 0) return Reply.Ok();
            string language = await c.ExecuteScalarAsync<string>("SELECT language FROM users WHERE id = @me", new { me }, tx) ?? "";
            // Covers the empty default of the users table as well as a language the rules do not
            // know.
            if (!GameLanguages.IsKnown(language)) language = "en";
            long id = await GameStore.CreateAsync(c, tx, me, other, GameStatus.Invited, SearchKind.None, 0, language, Users.Id(other), req.Now);
            // The push goes to the inviter, who is the invited side of this new game, and needs
            // the id CreateAsync just returned.
            pushes.Add(new PushMessage(other, PushMessage.New, id, 0, GameStatus.Invited, ""));
            return Reply.Ok().With("game_id", Users.Id(id));
        });
    }
}
