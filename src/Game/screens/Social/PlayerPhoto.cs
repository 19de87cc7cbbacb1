using System.Numerics;
using Tallowick.Engine.Core;
using Tallowick.Engine.Logging;
using Tallowick.Engine.Rendering;
using Tallowick.Engine.Widgets;
using Tallowick.Game.Backend;
using Tallowick.Game.Words;

namespace Tallowick.Game.Screens;

/// <summary>
/// Setting the signed-in player's photo on this computer: a picture file dropped onto the window
/// (after the player says yes) or named in the photo popup of the settings. The picture is cut to
/// its middle square, sent with the photo upload and shown at once.
/// </summary>
public sealed class PlayerPhoto : Node
{
    /// <summary>Larger files are not read: no photo needs them, and reading one would stall the frame.</summary>
    public const long MaxFileBytes = 20 * 1024 * 1024;

    public PlayerPhoto() : base("PlayerPhoto")
    {
    }

    protected override void OnActivated()
    {
        base.OnActivated();
        if (Host is not null) Host.Input.FilesDropped += Dropped;
    }

    protected override void OnDeactivated()
    {
        if (Host is not null) Host.Input.FilesDropped -= Dropped;
        base.OnDeactivated();
    }


    private void Dropped(IReadOnlyList<string> paths)
    {
        if (this.Scene.LeagueCenter is not { me.user_id.Length: > 0 } || paths.Count == 0) return;
        var path = paths[0];
        var text = this.Localize;
        AlertPanel.Show(this.Scene, new AlertModel(text("My photo"), Path.GetFileName(path), () => UseFile(this.Scene, path), text("Use this photo"), null, text("Cancel"),
            showYesNo: true, omitCloseAndShowSpinner: false, showCloseButton: false));
    }

    /// <summary>Reads a picture file and makes it the player's photo; says so when the file is no picture. True when it was sent.</summary>
    public static bool UseFile(SceneContext scene, string path)
    {
        PixelCanvas? picture = null;
        try
        {
            var file = new FileInfo(path);
            if (file.Exists && file.Length <= MaxFileBytes) picture = PhotoDecoder.Decode(File.ReadAllBytes(file.FullName));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning("PlayerPhoto->UseFile: " + e.Message);
        }
        if (picture is null)
        {
            AlertPanel.Show(scene, new AlertModel(scene.Localize("My photo"), scene.Localize("photo-unreadable"), scene.Localize("OK")));
            return false;
        }
        return Use(scene, picture);
    }

    /// <summary>Sends a picture as the player's photo and shows it in every photo of the player at once.</summary>
    public static bool Use(SceneContext scene, PixelCanvas picture)
    {
        if (scene.LeagueCenter is not { me.user_id.Length: > 0 } center) return false;
        var square = PhotoCache.SquareCrop(picture);
        center.Social.UploadPlayerPhoto(square, "from desktop");
        PhotoCache.Of(center.Host)?.Put(center.me.user_id, square);
        void Answered()
        {
            center.OnGetUserInfoSucceeded -= Answered;
            if (center.me.has_photo > 0)
                AlertPanel.Show(scene, new AlertModel(scene.Localize("My photo"), scene.Localize("photo-sent"), scene.Localize("OK")));
        }
        center.OnGetUserInfoSucceeded += Answered;
        return true;
    }
}
