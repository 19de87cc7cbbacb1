using Tallowick.Engine.Core;
using Tallowick.Engine.Timing;

namespace Tallowick.Engine.Content;

/// <summary>
/// Shipped resources by name, relative to the assets folder and without extension
/// ("config", "Languages/en.lproj/Localizable"). A name that matches a file exactly wins;
/// otherwise the first file of that name with any extension.
/// </summary>
public sealed class Resources(string root, MainLoop mainLoop)
{
    public string Root { get; } = root;

    /// <summary>The full path of a resource, or null when there is none.</summary>
    public string? Resolve(string name)
    {
        if (name.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(name)) return null;
        var exact = Path.Combine(Root, name);
        if (File.Exists(exact)) return exact;
        var dir = Path.GetDirectoryName(exact);
        if (dir is null || !Directory.Exists(dir)) return null;
        var stem = Path.GetFileName(exact);
        return Directory.EnumerateFiles(dir, stem + ".*").Order(StringComparer.Ordinal).FirstOrDefault();
    }

    public bool Exists(string name) => Resolve(name) is not null;

    public string? LoadText(string name)
    {
        var path = Resolve(name);
        if (path is null) return null;
        try { return File.ReadAllText(path); }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }

    public byte[]? LoadBytes(string name)
    {
        var path = Resolve(name);
        if (path is null) return null;
        try { return File.ReadAllBytes(path); }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }

    /// <summary>Loads bytes on a worker thread; the request completes on the main loop in a later frame.</summary>
    public ResourceRequest LoadBytesAsync(string name)
    {
        var request = new ResourceRequest(name);
        var path = Resolve(name);
        Task.Run(() =>
        {
            byte[]? bytes = null;
            try { if (path is not null) bytes = File.ReadAllBytes(path); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
            mainLoop.Post(() => request.Complete(bytes));
        });
        return request;
    }
}

/// <summary>A resource load in progress; yield it from a routine to wait for it.</summary>
public sealed class ResourceRequest(string name) : IWait
{
    public string Name { get; } = name;
    public bool IsDone { get; private set; }

    /// <summary>The loaded bytes, or null when the resource is missing or unreadable.</summary>
    public byte[]? Bytes { get; private set; }

    public string? Text => Bytes is null ? null : System.Text.Encoding.UTF8.GetString(Bytes);

    bool IWait.IsDone(Scheduler scheduler) => IsDone;

    internal void Complete(byte[]? bytes)
    {
        Bytes = bytes;
        IsDone = true;
    }
}
