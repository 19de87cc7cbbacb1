using System.Diagnostics;
using System.Numerics;
using System.Text.Json.Nodes;
using Raylib_cs;
using Tallowick.Engine.Content;
using Tallowick.Engine.Core;
using Tallowick.Engine.Logging;
using Tallowick.Game;
using Tallowick.Shared;
using SpriteAtlas = Tallowick.Engine.Rendering.SpriteAtlas;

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
            Console.Error.WriteLine(DesktopOptions.Usage);
            return 2;
        }
        if (options.ShowHelp)
        {
            Console.WriteLine(DesktopOptions.Usage);
            return 0;
        }
        if (options.BackgroundServer) return BackgroundServer.Run();
        return Run(options);
    }

    private static int Run(DesktopOptions options)
    {
        var canvasSize = GameHost.CanvasSize;
        var dataDir = DataPaths.UserDataDirectory(options.Profile);
        var assets = DataPaths.AssetsDirectory();
        var assetsProblem = AssetsProblem(assets);
        if (assetsProblem is not null)
            Log.Error("Desktop->Run: " + assetsProblem[0] + " Looked in: " + string.Join(", ", assetsProblem[2..^1].Select(l => l.Trim())) + ". " + assetsProblem[^1]);

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // No multisampling: all the window draws is one scaled canvas quad, which it would not smooth.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(options.WindowWidth, options.WindowHeight, "Tallowick");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("Tallowick: could not open a window (is a display available?)");
            return 1;
        }
        Raylib.SetWindowMinSize(180, 320);
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the back key, not quit
        using var stop = new StopSignals();
        if (assetsProblem is not null)
        {
            var shown = ShowProblem(assetsProblem, options, stop);
            Raylib.CloseWindow();
            return shown;
        }

        var atlas = new SpriteAtlas();
        var renderer = new RaylibRenderer(atlas, Path.Combine(assets, "Fonts"), canvasSize.Y);
        var prefs = Prefs.InDirectory(dataDir);
        // The server is probed (and started when nobody answers) beside the first frames; the
        // game's requests wait for it, so the loading view shows at once.
        var server = EmbeddedServer.ForConfig(ReadConfig(assets));
        var exitCode = 0;
        var audio = RaylibAudio.Open();
        var capture = new WindowScreenCapture();
        var host = new WindowHost(new HostOptions { AssetsDirectory = assets, Prefs = prefs, Renderer = renderer, Atlas = atlas, Audio = audio, ScreenCapture = capture }, renderer);
        host.Http = new GatedHttp(host.Http, server?.Ready);
        try
        {
            GameScene.Build(host, new GameSceneOptions
            {
                Profile = options.Profile,
                Arguments = options.PassThrough,
                SaveScreenshot = path => PendingShots.Enqueue(path),
                Quit = () => QuitRequested = true,
                // Where no browser opens, the address is shown for the player to open by hand.
                OpenUrl = url => Browser.Open(url, failed => host.MainLoop.Post(() => Tallowick.Game.Screens.SettingsView.ShowAddress(Tallowick.Game.SceneContext.Of(host), failed, noBrowser: true))),
            });
            Log.Info("Desktop->Run: data in " + dataDir);
            exitCode = Loop(host, options, stop, capture);
        }
        finally
        {
            prefs.Save();
            host.Dispose();
            audio.Dispose();
            server?.Dispose();
            renderer.Dispose();
            Raylib.CloseWindow();
        }
        return exitCode;
    }

    // Screenshots the game asks for mid-run, saved once the frame that asked has been drawn.
    private static readonly Queue<string> PendingShots = new();
    private static bool QuitRequested;

    private static int Loop(WindowHost host, DesktopOptions options, StopSignals stop, WindowScreenCapture capture)
    {
        var input = new WindowInput(host.Input);
        var focus = new FocusWatch(Tallowick.Game.SceneContext.Of(host));
        var watch = Stopwatch.StartNew();
        var frames = 0;
        var settledAt = 0.0;
        var (lastReport, lastFrames) = (0.0, 0);
        var timing = options.ShowFps ? new FrameTiming() : null;
        // Measured frames are paced here, so that the wait for the next frame is not counted in them.
        Raylib.SetTargetFPS(timing is null ? 60 : 0);
        var frameStart = watch.Elapsed.TotalSeconds;
        while (!Raylib.WindowShouldClose() && !stop.Requested)
        {
            var view = Letterbox();
            // A --screenshot run keeps the full-size canvas: its pictures are the same on every window size.
            host.FitCanvas(view, fullSize: options.ScreenshotPath is not null);
            input.Poll(view);
            focus.Poll();
            // A screenshot advances game time by exactly 1/60 s a frame, so frame N shows the same
            // moment on a slow or busy machine as on a fast one.
            var now = watch.Elapsed.TotalSeconds;
            var frameTime = options.ScreenshotPath is not null ? 1f / 60f : timing is null ? Raylib.GetFrameTime() : (float)(now - frameStart);
            frameStart = now;
            host.RunFrame(frameTime);
            host.Audio.Update();
            var logic = watch.Elapsed.TotalSeconds - now;
            while (PendingShots.TryDequeue(out var shot)) SaveScreenshot(host, shot);
            capture.WritePending(path => SaveScreenshot(host, path));

            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            var canvasSize = GameHost.CanvasSize;
            var texture = host.Canvas.Texture;
            // Render textures are stored bottom-up: a negative source height turns it the right way round.
            Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, -texture.Height),
                new Rectangle(view.Offset.X, view.Offset.Y, canvasSize.X * view.Scale, canvasSize.Y * view.Scale),
                Vector2.Zero, 0, Color.White);
            if (options.ShowFps) Raylib.DrawFPS(8, 8);
            Raylib.EndDrawing();

            frames++;
            if (frames == 1) Log.Info($"Desktop->Run: first frame {(DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds:F0} ms after the process started");
            if (frames == SettleFrames) settledAt = watch.Elapsed.TotalSeconds;
            if (timing is not null)
            {
                var whole = watch.Elapsed.TotalSeconds - now;
                if (frames > SettleFrames) timing.Add(whole, logic, host.CanvasRedrawn, host.Input.IsPointerDown);
                var spare = 1.0 / 60 - whole;
                if (spare > 0) Raylib.WaitTime(spare);
                if (watch.Elapsed.TotalSeconds - lastReport >= 2)
                {
                    var at = watch.Elapsed.TotalSeconds;
                    Log.Info($"Desktop->Run: {(frames - lastFrames) / (at - lastReport):F1} fps; {timing.Report()}");
                    (lastReport, lastFrames) = (at, frames);
                }
            }
            if (options.Frames > 0 && frames >= options.Frames) break;
            if (QuitRequested) break;
        }
        var seconds = watch.Elapsed.TotalSeconds;
        var steady = frames > SettleFrames ? $", {(frames - SettleFrames) / Math.Max(seconds - settledAt, 1e-6):F1} fps after start-up" : "";
        Log.Info($"Desktop->Run: {frames} frames in {seconds:F2} s{steady}" + (stop.Signal is { } s ? " (ended by " + s + ")" : ""));
        if (timing is not null) Log.Info("Desktop->Run: whole run: " + timing.Report(all: true));
        if (options.ScreenshotPath is not null) return SaveScreenshot(host, options.ScreenshotPath) ? 0 : 1;
        return 0;
    }

    /// <summary>What is wrong with the assets folder, one line an item, or null when the game's files are there.</summary>
    internal static string[]? AssetsProblem(string assets)
    {
        if (File.Exists(Path.Combine(assets, "config.json")) && Directory.Exists(Path.Combine(assets, "Languages"))) return null;
        return ["The game's assets were not found.", "Looked in:", .. DataPaths.AssetsSearchPath().Select(p => "  " + p),
            "Set TALLOWICK_ASSETS_DIR to the folder that holds config.json."];
    }

    /// <summary>A window that says what is wrong until it is closed (or the frames of --frames have run); exit code 1.</summary>
    private static int ShowProblem(string[] lines, DesktopOptions options, StopSignals stop)
    {
        Raylib.SetTargetFPS(30);
        var frames = 0;
        while (!Raylib.WindowShouldClose() && !stop.Requested && (options.Frames == 0 || frames < options.Frames))
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(WindowHost.Backdrop);
            var size = Math.Max(10, Raylib.GetScreenWidth() / 36);
            var y = size * 2;
            foreach (var line in lines)
            {
                Raylib.DrawText(line, size, y, size, Color.White);
                y += size * 3 / 2;
            }
            Raylib.EndDrawing();
            if (frames++ == 0 && options.ScreenshotPath is { } path)
            {
                var image = Raylib.LoadImageFromScreen();
                Raylib.ExportImage(image, path);
                Raylib.UnloadImage(image);
            }
        }
        return 1;
    }

    private static JsonObject ReadConfig(string assets)
    {
        try
        {
            return JsonNode.Parse(File.ReadAllText(Path.Combine(assets, "config.json"))) as JsonObject ?? [];
        }
        catch (Exception ex) when (ex is IOException or System.Text.Json.JsonException or UnauthorizedAccessException)
        {
            Log.Error("Desktop->Run: could not read the configuration: " + ex.Message);
            return [];
        }
    }

    /// <summary>Where the canvas sits in the window: uniform scale, centred, bars on the long side.</summary>
    internal static Letterbox Letterbox()
    {
        var window = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        return Desktop.Letterbox.Fit(window, GameHost.CanvasSize);
    }

    private static bool SaveScreenshot(WindowHost host, string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var image = host.CanvasImage();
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
