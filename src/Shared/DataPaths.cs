namespace Tallowick.Shared;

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

    /// <summary>The assets folder: $TALLOWICK_ASSETS_DIR if set, else the first folder of
    /// <see cref="AssetsSearchPath"/> that exists, else the one beside the program.</summary>
    public static string AssetsDirectory()
    {
        var path = AssetsSearchPath();
        return path.Count == 1 ? path[0] : path.FirstOrDefault(Directory.Exists) ?? path[0];
    }

    /// <summary>Where the assets folder is looked for, in order: $TALLOWICK_ASSETS_DIR alone when
    /// set, else assets/ beside the program, then the assets/ of the working directory and of each
    /// folder above it.</summary>
    public static IReadOnlyList<string> AssetsSearchPath()
    {
        var env = Environment.GetEnvironmentVariable("TALLOWICK_ASSETS_DIR");
        if (!string.IsNullOrEmpty(env)) return [env];
        var list = new List<string> { Path.Combine(AppContext.BaseDirectory, "assets") };
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir is not null; dir = dir.Parent)
            list.Add(Path.Combine(dir.FullName, "assets"));
        return list;
    }

    /// <summary>A profile name reduced to letters, digits, '-' and '_' so it cannot leave the data folder.</summary>
    public static string SafeName(string name)
    {
        var chars = name.Where(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_').ToArray();
        return chars.Length == 0 ? "default" : new string(chars);
    }
}
