namespace Handhold.Engine.Storage;

/// <summary>
/// The folders the game keeps its files in. The persistent data folder is the XDG data folder of the game
/// unless the command line or HANDHOLD_DATA_DIR says otherwise; settings live in the XDG config folder.
/// </summary>
public static class DataFolder
{
    public const string AppFolderName = "handhold";
    private static string? dataOverride;

    /// <summary>The persistent data folder (save files). Made on first write, not on read.</summary>
    public static string Path => dataOverride ?? DefaultDataPath();

    /// <summary>Sets the data folder for this process (the command line's --data-dir); null goes back to the default.</summary>
    public static void Override(string? path) => dataOverride = string.IsNullOrWhiteSpace(path) ? null : System.IO.Path.GetFullPath(path);

    public static string DefaultDataPath()
    {
        var env = Environment.GetEnvironmentVariable("HANDHOLD_DATA_DIR");
        if (!string.IsNullOrWhiteSpace(env)) return System.IO.Path.GetFullPath(env);
        return System.IO.Path.Combine(XdgFolder("XDG_DATA_HOME", ".local/share"), AppFolderName);
    }

    /// <summary>The config folder (settings): HANDHOLD_CONFIG_DIR, or the XDG config folder of the game.</summary>
    public static string ConfigPath
    {
        get
        {
            var env = Environment.GetEnvironmentVariable("HANDHOLD_CONFIG_DIR");
            if (!string.IsNullOrWhiteSpace(env)) return System.IO.Path.GetFullPath(env);
            return System.IO.Path.Combine(XdgFolder("XDG_CONFIG_HOME", ".config"), AppFolderName);
        }
    }

    /// <summary>
    /// The cache folder (files the game can make again, such as the synthesized sound bank): HANDHOLD_CACHE_DIR,
    /// or the XDG cache folder of the game. Kept apart from the save files.
    /// </summary>
    public static string CachePath
    {
        get
        {
            var env = Environment.GetEnvironmentVariable("HANDHOLD_CACHE_DIR");
            if (!string.IsNullOrWhiteSpace(env)) return System.IO.Path.GetFullPath(env);
            return System.IO.Path.Combine(XdgFolder("XDG_CACHE_HOME", ".cache"), AppFolderName);
        }
    }

    private static string XdgFolder(string variable, string fallbackUnderHome)
    {
        var v = Environment.GetEnvironmentVariable(variable);
        if (!string.IsNullOrWhiteSpace(v) && System.IO.Path.IsPathRooted(v)) return v;
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) home = System.IO.Path.GetTempPath();
        return System.IO.Path.Combine(home, fallbackUnderHome);
    }
}
