/*
 * Builds a fixed picture in its constructor: sky, hills, a title drawn twice and a spinner that
 * animates itself. The sprites refer by name to frames that RegisterArt paints into an atlas, so
 * both must use the same constants. When this is the menus' loadingView, Menus.Setup activates it
 * through SelectView, which raises no appear events and leaves its state unchanged.
 */
using System.Numerics;
using Tallowick.Engine.Core;
using Tallowick.Engine.Rendering;
using Tallowick.Engine.Widgets;

namespace Tallowick.Game.Screens;

/// <summary>The first screen: the game's name over a sky, and a spinner while sign-in gets going.</summary>
public sealed class LoadingView : MenuView
{
    public static readonly Color SkyTop = Color.FromHex(0x5BB8F0);
    public static readonly Color SkyBottom = Color.FromHex(0xBFE6FF);
    public static readonly Color TitleColor = Color.FromHex(0xFFFFFF);
    public static readonly Color TitleShadow = Color.FromHex(0x2F6FA8);
    /// <summary>
    /// Also the starting colour of each LoadingSpinner, wherever it is used.
    /// </summary>
    public static readonly Color SpinnerColor = Color.FromHex(0xFF9F1C);

    public const string SkyFrame = "loading-sky";
    public const string HillsFrame = "loading-hills";

    public LoadingView() : base("loadingView")
    {
        var canvas = GameHost.CanvasSize;
        var centre = canvas / 2;
        AddChild(new Sprite(SkyFrame, canvas, "Sky") { Position = centre, Depth = -100 });
        AddChild(new Sprite(HillsFrame, new Vector2(canvas.X, 320), "Hills") { Position = new Vector2(centre.X, 160), Depth = -99 });
        // Same text 8 units off the title and one depth behind it, so it shows only as an edge;
        // change both labels together.
        AddChild(new Label("Tallowick", 120f, "TitleShadow")
        {
            Position = centre + new Vector2(0, 236), Color = TitleShadow, Bold = true, Depth = 1,
        });
        Title = AddChild(new Label("Tallowick", 120f, "Title")
        {
            Position = centre + new Vector2(0, 244), Color = TitleColor, Bold = true, Depth = 2,
        });
        Spinner = AddChild(new LoadingSpinner { Position = centre + new Vector2(0, -120), Depth = 2 });
    }

    public Label Title { get; }
    public LoadingSpinner Spinner { get; }

    /// <summary>Paints the view's frames: a sky gradient and two hills.</summary>
    public static void RegisterArt(SpriteAtlas atlas)
    {
        atlas.Register(SkyFrame, 4, 256, c => c.FillGradient(0, 0, 4, 256, SkyTop, SkyBottom));
        // Painted at half the sprite's height of 320. Three overlapping ellipses are filled in
        // turn, so their order matters.
        atlas.Register(HillsFrame, 360, 160, c =>
        {
            c.FillEllipse(90, 150, 210, 95, Color.FromHex(0x86D474));
            c.FillEllipse(300, 165, 190, 80, Color.FromHex(0x63B85C));
            c.FillEllipse(200, 190, 260, 70, Color.FromHex(0x4FA34C));
        });
    }
}
