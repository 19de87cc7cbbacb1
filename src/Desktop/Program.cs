using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Tallowick.Engine.Content;
using Tallowick.Engine.Core;
using Tallowick.Engine.Logging;
using SpriteAtlas = Tallowick.Engine.Rendering.SpriteAtlas;
using Tallowick.Game;

namespace Tallowick.Desktop;

/// <summary>
/// The composition root: opens the portrait window, wires real HTTP, preferences and the raylib
/// renderer into a host, builds the game's scene and runs it at up to 60 frames a second. The
/// 720×1280 canvas is drawn into a texture and scaled, letterboxed, into the window.
/// </summary>
public static class Program
{
    /// <summary>Frames of start-up (font and atlas uploads) left out of the frame-rate figure.</summary>
    private const int SettleFrames = 30;

    public static int Main(string[] args)
    {
        var options = DesktopOptions.Parse(args);
        if (options.Error is not null)
        {
            Console.Error.WriteLine("Tallowick: " + options.Error);
            Console.Error.WriteLine("usage: Tallowick [--profile NAME] [--size WxH] [--fps] [--screenshot FILE.png] [--frames N] [game options...]");
            return 2;
        }
        return Run(options);
    }

    private static int Run(DesktopOptions options)
    {
        var canvasSize = GameHost.CanvasSize;
        var dataDir = DataPaths.UserDataDirectory(options.Profile);
        var assets = DataPaths.AssetsDirectory();

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(options.WindowWidth, options.WindowHeight, "Tallowick");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("Tallowick: could not open a window (is a display available?)");
            return 1;
        }
        Raylib.SetWindowMinSize(180, 320);
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the back key, not quit
        Raylib.SetTargetFPS(60);

        var canvas = Raylib.LoadRenderTexture((int)canvasSize.X, (int)canvasSize.Y);
        Raylib.SetTextureFilter(canvas.Texture, TextureFilter.Bilinear);
        var atlas = new SpriteAtlas();
        var renderer = new RaylibRenderer(atlas, Path.Combine(assets, "Fonts"), canvasSize.Y);
        var prefs = Prefs.InDirectory(dataDir);
        var server = EmbeddedServer.StartIfNeeded(assets);
        Tallowick.Game.Solver.BotDriverRun? bots = null;
        var exitCode = 0;
        var audio = RaylibAudio.Open();
        var host = new WindowHost(new HostOptions { AssetsDirectory = assets, Prefs = prefs, Renderer = renderer, Atlas = atlas, Audio = audio }, renderer, canvas);
        try
        {
            // HTTP: the host's default is the real transport, replying on its main loop.
            GameScene.Build(host, new GameSceneOptions
            {
                Profile = options.Profile,
                Arguments = options.PassThrough,
                SaveScreenshot = path => PendingShots.Enqueue(path),
                Quit = () => QuitRequested = true,
                // Where no browser opens, the address is shown for the player to open by hand.
                OpenUrl = url => Browser.Open(url, failed => host.MainLoop.Post(() => Tallowick.Game.Screens.SettingsView.ShowAddress(failed, noBrowser: true))),
            });
            Log.Info("Desktop->Run: data in " + dataDir);
            // Screenshots show the player's scene alone, frame for frame the same on every run.
            bots = options.ScreenshotPath is null ? EmbeddedBotDriver.Start(server, assets) : null;
            exitCode = Loop(host, canvas, options, bots);
        }
        finally
        {
            bots?.Dispose();
            prefs.Save();
            host.Dispose();
            audio.Dispose();
            EmbeddedServer.Stop(server);
            renderer.Dispose();
            Raylib.UnloadRenderTexture(canvas);
            Raylib.CloseWindow();
        }
        return exitCode;
    }

    // Screenshots the game asks for mid-run, saved once the frame that asked has been drawn.
    private static readonly Queue<string> PendingShots = new();
    private static bool QuitRequested;

    private static int Loop(WindowHost host, RenderTexture2D canvas, DesktopOptions options, Tallowick.Game.Solver.BotDriverRun? bots)
    {
        var input = new WindowInput(host.Input);
        var focus = new FocusWatch();
        var watch = Stopwatch.StartNew();
        var frames = 0;
        var settledAt = 0.0;
        var (lastReport, lastFrames) = (0.0, 0);
        // Ctrl+C in the terminal closes the window the same way as its close button.
        var interrupted = false;
        ConsoleCancelEventHandler onCancel = (_, e) => { e.Cancel = true; interrupted = true; };
        Console.CancelKeyPress += onCancel;
        while (!Raylib.WindowShouldClose() && !Volatile.Read(ref interrupted))
        {
            var view = Letterbox();
            input.Poll(view);
            focus.Poll();
            // A screenshot advances game time by exactly 1/60 s a frame, so frame N shows the same
            // moment on a slow or busy machine as on a fast one.
            var frameTime = options.ScreenshotPath is null ? Raylib.GetFrameTime() : 1f / 60f;
            host.RunFrame(frameTime);
            host.Audio.Update();
            bots?.Frame(frameTime);
            while (PendingShots.TryDequeue(out var shot)) SaveScreenshot(canvas, shot);

            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            var canvasSize = GameHost.CanvasSize;
            // Render textures are stored bottom-up: a negative source height turns it the right way round.
            Raylib.DrawTexturePro(canvas.Texture, new Rectangle(0, 0, canvasSize.X, -canvasSize.Y),
                new Rectangle(view.Offset.X, view.Offset.Y, canvasSize.X * view.Scale, canvasSize.Y * view.Scale),
                Vector2.Zero, 0, Color.White);
            if (options.ShowFps) Raylib.DrawFPS(8, 8);
            Raylib.EndDrawing();

            frames++;
            if (frames == SettleFrames) settledAt = watch.Elapsed.TotalSeconds;
            if (options.ShowFps && watch.Elapsed.TotalSeconds - lastReport >= 2)
            {
                var now = watch.Elapsed.TotalSeconds;
                Log.Info($"Desktop->Run: {(frames - lastFrames) / (now - lastReport):F1} fps");
                (lastReport, lastFrames) = (now, frames);
            }
            if (options.Frames > 0 && frames >= options.Frames) break;
            if (QuitRequested) break;
        }
        Console.CancelKeyPress -= onCancel;
        var seconds = watch.Elapsed.TotalSeconds;
        var steady = frames > SettleFrames ? $", {(frames - SettleFrames) / Math.Max(seconds - settledAt, 1e-6):F1} fps after start-up" : "";
        Log.Info($"Desktop->Run: {frames} frames in {seconds:F2} s{steady}");
        if (options.ScreenshotPath is not null) return SaveScreenshot(canvas, options.ScreenshotPath) ? 0 : 1;
        return 0;
    }

    /// <summary>Where the canvas sits in the window: uniform scale, centred, bars on the long side.</summary>
    internal static Letterbox Letterbox()
    {
        var window = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        return Desktop.Letterbox.Fit(window, GameHost.CanvasSize);
    }

    private static bool SaveScreenshot(RenderTexture2D canvas, string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var image = Raylib.LoadImageFromTexture(canvas.Texture);
            Raylib.ImageFlipVertical(ref image);
            var ok = Raylib.ExportImage(image, path);
            Raylib.UnloadImage(image);
            if (ok) Log.Info("Desktop->Screenshot: wrote " + path);
            else Log.Error("Desktop->Screenshot: could not write " + path);
            return ok;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("Desktop->Screenshot: could not write " + path + ": " + ex.Message);
            return false;
        }
    }
}
