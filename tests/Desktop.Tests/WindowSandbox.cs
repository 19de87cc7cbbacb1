using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;

namespace Tallowick.Tests.Support;

/// <summary>
/// The window program in a sandbox of its own: a copy of the assets whose "config" names a free
/// loopback port (so its background server meets no other run's), its own user data folder, and
/// xvfb-run for the screen. Disposing stops the background server it may have started.
/// </summary>
public sealed class WindowSandbox : IDisposable
{
    public WindowSandbox(bool withAssets = true)
    {
        Directory.CreateDirectory(Root);
        if (!withAssets) return;
        CopyDirectory(Path.Combine(AppContext.BaseDirectory, "assets"), AssetsDir);
        using (var l = new TcpListener(IPAddress.Loopback, 0))
        {
            l.Start();
            Port = ((IPEndPoint)l.LocalEndpoint).Port;
        }
        var configPath = Path.Combine(AssetsDir, "config.json");
        var config = JsonNode.Parse(File.ReadAllText(configPath))!.AsObject();
        foreach (var (key, path) in new[] { ("league center url", "lc/"), ("game server", "gs/"), ("photo bucket url", "lc/photos/") })
            config[key] = BaseUrl + path;
        File.WriteAllText(configPath, config.ToJsonString());
    }

    public string Root { get; } = Path.Combine(Path.GetTempPath(), "tallowick-window", Guid.NewGuid().ToString("N"));
    public string AssetsDir => Path.Combine(Root, "assets");
    public string DataDir => Path.Combine(Root, "data");
    public string ServerDataDir => Path.Combine(DataDir, "server");
    public int Port { get; }
    public string BaseUrl => $"http://127.0.0.1:{Port}/";

    /// <summary>The assets folder the program is told to use (another one to try a missing or empty folder).</summary>
    public string? AssetsOverride { get; set; }

    public static string Program => Path.Combine(AppContext.BaseDirectory, "Tallowick.dll");

    internal const string NoXvfb = "xvfb-run is not installed (apt-get install xvfb xauth libgl1-mesa-dri); .ci/run installs it";

    internal static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>Starts the program; <paramref name="window"/> false runs it without a screen (options that end before a window opens).</summary>
    public WindowProcess Start(bool window, params string[] args)
    {
        var start = new ProcessStartInfo(window ? "xvfb-run" : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = Root,
        };
        // An auth file of our own: xvfb-run then makes no temporary folder, whose removal at the end
        // can fail on a busy machine and turn the program's exit code into xvfb-run's own 5.
        var all = window
            ? new[] { "-a", "-f", Path.Combine(Root, "Xauthority"), "-s", "-screen 0 800x1400x24", "dotnet", Program }.Concat(args)
            : args.Prepend(Program);
        foreach (var a in all) start.ArgumentList.Add(a);
        start.Environment["TALLOWICK_DATA_DIR"] = DataDir;
        start.Environment["TALLOWICK_ASSETS_DIR"] = AssetsOverride ?? AssetsDir;
        // A background server left behind by a failed run does not outlive it by much.
        start.Environment["TALLOWICK_SERVER_IDLE_SECONDS"] = "30";
        return new WindowProcess(Process.Start(start)!);
    }

    /// <summary>Runs the program to its end.</summary>
    public (int Exit, string Output) Run(bool window, params string[] args)
    {
        using var p = Start(window, args);
        return p.WaitForExit(TimeSpan.FromSeconds(120)) ? (p.ExitCode, p.Output) : (-1, "timed out after 120 s\n" + p.Output);
    }

    /// <summary>The background server's process, when one runs for this sandbox.</summary>
    public Process? BackgroundServer()
    {
        var pidFile = Path.Combine(ServerDataDir, "server.pid");
        try
        {
            var p = Process.GetProcessById(int.Parse(File.ReadAllText(pidFile).Trim()));
            return p.HasExited ? null : p;
        }
        catch (Exception e) when (e is IOException or FormatException or ArgumentException or InvalidOperationException)
        {
            return null;
        }
    }

    public void Dispose()
    {
        // Also one that a window started moments before it ended and has not written its pid yet.
        foreach (var server in BackgroundServers())
            using (server)
            {
                server.Kill();
                server.WaitForExit(10_000);
            }
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    private IEnumerable<Process> BackgroundServers()
    {
        var mine = "TALLOWICK_DATA_DIR=" + DataDir;
        foreach (var dir in Directory.GetDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out var pid)) continue;
            string cmdline, environ;
            try
            {
                cmdline = File.ReadAllText(Path.Combine(dir, "cmdline"));
                if (!cmdline.Contains("--background-server", StringComparison.Ordinal)) continue;
                environ = File.ReadAllText(Path.Combine(dir, "environ"));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                continue;
            }
            if (!environ.Split('\0').Contains(mine)) continue;
            Process? p = null;
            try { p = Process.GetProcessById(pid); }
            catch (ArgumentException) { }
            if (p is not null) yield return p;
        }
    }

    private static void CopyDirectory(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (var dir in Directory.GetDirectories(from)) CopyDirectory(dir, Path.Combine(to, Path.GetFileName(dir)));
    }
}

/// <summary>A running window program: its output so far, and the program's own process under xvfb-run.</summary>
public sealed class WindowProcess : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _output = new();

    internal WindowProcess(Process process)
    {
        _process = process;
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (_output) _output.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (_output) _output.AppendLine(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public string Output { get { lock (_output) return _output.ToString(); } }
    public int ExitCode => _process.ExitCode;
    public bool HasExited => _process.HasExited;

    public bool WaitForExit(TimeSpan timeout)
    {
        if (!_process.WaitForExit(timeout)) return false;
        _process.WaitForExit(); // the output's last lines
        return true;
    }

    /// <summary>Waits until the output holds the text; false when the program ended or the time ran out first.</summary>
    public bool WaitForOutput(string text, TimeSpan timeout)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < timeout)
        {
            if (Output.Contains(text, StringComparison.Ordinal)) return true;
            if (_process.HasExited) return Output.Contains(text, StringComparison.Ordinal);
            Thread.Sleep(50);
        }
        return false;
    }

    /// <summary>The game's own process (xvfb-run's child "dotnet Tallowick.dll ..."), not the background server.</summary>
    public int GamePid()
    {
        foreach (var pid in Descendants(_process.Id))
        {
            string cmdline;
            try { cmdline = File.ReadAllText($"/proc/{pid}/cmdline").Replace('\0', ' '); }
            catch (IOException) { continue; }
            if (cmdline.Contains("Tallowick.dll", StringComparison.Ordinal) && !cmdline.Contains("--background-server", StringComparison.Ordinal)) return pid;
        }
        throw new InvalidOperationException("the game's process was not found under " + _process.Id);
    }

    private static IEnumerable<int> Descendants(int pid)
    {
        string children;
        try { children = File.ReadAllText($"/proc/{pid}/task/{pid}/children"); }
        catch (IOException) { yield break; }
        foreach (var child in children.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse))
        {
            yield return child;
            foreach (var d in Descendants(child)) yield return d;
        }
    }

    /// <summary>Sends a signal to the game's own process.</summary>
    public void Signal(string name)
    {
        using var kill = Process.Start(new ProcessStartInfo("kill", ["-" + name, GamePid().ToString(System.Globalization.CultureInfo.InvariantCulture)]))!;
        kill.WaitForExit();
    }

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        _process.Dispose();
    }
}

/// <summary>A Fact that is skipped, saying why, on a machine without xvfb-run.</summary>
public sealed class NeedsXvfbFactAttribute : FactAttribute
{
    public NeedsXvfbFactAttribute()
    {
        if (WindowSandbox.FindOnPath("xvfb-run") is null) Skip = WindowSandbox.NoXvfb;
    }
}

/// <summary>A Theory that is skipped, saying why, on a machine without xvfb-run.</summary>
public sealed class NeedsXvfbTheoryAttribute : TheoryAttribute
{
    public NeedsXvfbTheoryAttribute()
    {
        if (WindowSandbox.FindOnPath("xvfb-run") is null) Skip = WindowSandbox.NoXvfb;
    }
}
