namespace Tallowick.Engine.Content;

/// <summary>Where the program keeps the user's files and finds its shipped assets.</summary>
public static class DataPaths
{
    /// <summary>
    /// The user's data directory: $TALLOWICK_DATA_DIR if set, else the platform's per-user data
    /// folder (XDG_DATA_HOME or ~/.local/share on Linux) under "tallowick".
    /// </summary>
    public static string UserDataDirectory(string? profile = null)
    {
        var root = Environment.GetEnvironmentVariable("TALLOWICK_DATA_DIR");
        if (string.IsNullOrEmpty(root))
        {
            var baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
            if (string.IsNullOrEmpty(baseDir))
                baseDir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
            root = Path.Combine(baseDir, "tallowick");
        }
        return string.IsNullOrEmpty(profile) ? root : Path.Combine(root, "profiles", SafeName(profile));
    }

    /// <summary>Where pictures the player keeps go: the user's pictures folder, else the user data folder.</summary>
    public static string PicturesDirectory()
    {
        var pictures = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
        return string.IsNullOrEmpty(pictures) ? UserDataDirectory() : pictures;
    }

    /// <summary>The assets folder: beside the program, else the nearest assets/ above the working directory.</summary>
    public static string AssetsDirectory()
    {
        var env = Environment.GetEnvironmentVariable("TALLOWICK_ASSETS_DIR");
        if (!string.IsNullOrEmpty(env)) return env;
        var beside = Path.Combine(AppContext.BaseDirectory, "assets");
        if (Directory.Exists(beside)) return beside;
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets");
            if (Directory.Exists(candidate)) return candidate;
        }
        return beside;
    }

    /// <summary>A profile name reduced to letters, digits, '-' and '_' so it cannot leave the data folder.</summary>
    public static string SafeName(string name)
    {
        var chars = name.Where(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_').ToArray();
        return chars.Length == 0 ? "default" : new string(chars);
    }
}
