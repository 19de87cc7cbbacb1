using System.Globalization;
using System.Numerics;
using Tallowick.Engine.Core;
using Tallowick.Engine.Logging;
using Tallowick.Engine.Rendering;
using Tallowick.Engine.Widgets;
using Tallowick.Game.Backend;
using Tallowick.Game.Signin;

namespace Tallowick.Game.Screens;

/// <summary>
/// A player's photo in a round frame that is green while the player is online and grey otherwise.
/// Photos come through the scene's <see cref="PhotoCache"/>; a player without one gets a picture
/// made from the name. A tap opens the player's information.
/// </summary>
public sealed class UserImage : Button
{
    /// <summary>Seconds since the last activity from which a player counts as offline.</summary>
    public const int OfflineAfterSeconds = 300;

    public static readonly Color DefaultOnlineColor = Color.FromHex(0x4CAF50);
    public static readonly Color DefaultOfflineColor = Color.FromHex(0x9AA7B4);

    private LeagueCenter? _center;

    public UserImage(float size, string? name = null) : base("", new Vector2(size, size), null, name ?? "UserImage")
    {
        PressedScale = 0.94f;
        Clicked += OpenPlayerInfo;
    }

    public User? user { get; private set; }

    public Color onlineColor { get; set; } = DefaultOnlineColor;
    public Color offlineColor { get; set; } = DefaultOfflineColor;

    /// <summary>Whether a tap opens the player information popup (not where the popup itself shows the photo).</summary>
    public bool opensPlayerInfo { get; set; } = true;

    /// <summary>The frame's colour as last drawn: online or offline.</summary>
    public Color frameColor { get; private set; } = DefaultOfflineColor;

    /// <summary>The atlas frame of the player's photo, or null while the made-up picture is shown.</summary>
    public string? photoFrame { get; private set; }

    /// <summary>Shows a player; the same other player again changes nothing, the signed-in player is always looked at again.</summary>
    public void Init(User who)
    {
        ArgumentNullException.ThrowIfNull(who);
        var self = Center is { } center && who.user_id.Length > 0 && who.user_id == center.me.user_id;
        if (ReferenceEquals(who, user) && !self)
        {
            // The same player: only a photo that has turned up since is looked for.
            if (photoFrame is null) GetImage();
            return;
        }
        user = who;
        photoFrame = null;
        GetImage();
    }

    /// <summary>Shows the cached photo, or starts its download when the player has one.</summary>
    public void GetImage()
    {
        if (user is not { user_id.Length: > 0 } who || PhotoCache.Of(Host) is not { } cache) return;
        if (cache.FrameOf(who.user_id) is { } frame)
        {
            photoFrame = frame;
            return;
        }
        if (who.has_photo == 1)
        {
            var bucket = Center?.config.GetString("photo bucket url") ?? string.Empty;
            if (bucket.Length > 0) cache.Download(who.user_id, bucket + "u" + who.user_id + ".jpg");
            return;
        }
        // A player signed in with the platform's game service and without a photo takes its picture.
        if (Center is { } center && ReferenceEquals(who, center.me) && this.Scene.LoginServices.isLoggedInToDefaultService
            && this.Scene.LoginServiceManager is { defaultServicePlayerId.Length: > 0 } services && services.defaultServicePlayerId == who.googleplay_id)
            center.Social.UploadMyServicePhoto("Google Play");
    }

    private LeagueCenter? Center => _center ??= Host is null ? null : this.Scene.LeagueCenter;

    protected override void OnActivated()
    {
        base.OnActivated();
        if (Center is { } center) WhileActive(() => center.OnGetUserInfoSucceeded += GetImage, () => center.OnGetUserInfoSucceeded -= GetImage);
        if (PhotoCache.Of(Host) is { } cache) WhileActive(() => cache.Arrived += PhotoArrived, () => cache.Arrived -= PhotoArrived);
        GetImage();
    }

    private void PhotoArrived(string user_id)
    {
        if (user?.user_id == user_id) GetImage();
    }

    protected override void OnFrame(float deltaTime)
    {
        base.OnFrame(deltaTime);
        frameColor = user is not null && user.last_active < OfflineAfterSeconds ? onlineColor : offlineColor;
    }

    public void OpenPlayerInfo()
    {
        if (!opensPlayerInfo || user is not { user_id.Length: > 0 } who) return;
        PlayerInfoPopup.Show(this.Scene, who);
        Log.Info("My User Profile tapped");
    }

    protected override void Draw(IRenderer renderer, in Matrix3x2 world, float alpha)
    {
        var scale = IsPressed ? PressedScale : 1f;
        var face = Matrix3x2.CreateScale(scale) * Matrix3x2.CreateTranslation((new Vector2(0.5f) - Pivot) * Size) * world;
        var side = Size.X;
        renderer.DrawRect(face, Size, frameColor.WithAlpha(alpha), side / 2);
        var inner = Size - new Vector2(side * 0.12f);
        if (photoFrame is not null)
        {
            renderer.DrawSprite(photoFrame, face, inner, Color.White.WithAlpha(alpha));
            return;
        }
        var who = user;
        renderer.DrawSprite(PhotoCache.DefaultFrame(Host, who?.user_id ?? string.Empty), face, inner, Color.White.WithAlpha(alpha));
        var initial = who is { user_name.Length: > 0 } ? who.user_name[..1].ToUpper(CultureInfo.CurrentCulture) : "?";
        renderer.DrawText(initial, Matrix3x2.CreateTranslation(0, -side * 0.02f) * face, side * 0.46f, Color.White.WithAlpha(alpha), TextAlign.Center, true);
    }
}
