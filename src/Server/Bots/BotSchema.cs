using Tallowick.Server.Storage;

namespace Tallowick.Server.Bots;

/// <summary>Bot accounts are users with is_bot = 1; this table adds how well each plays and the
/// device the bot driver's sessions are issued to.</summary>
public static class BotSchema
{
    public static readonly Migration[] Steps =
    [
        new("bots-001-accounts", """
            CREATE TABLE bot_accounts (
              user_id {int} PRIMARY KEY REFERENCES users (id),
              difficulty {int} NOT NULL,
              device_id {int} NULL REFERENCES devices (id)
            )
            """),
    ];
}
