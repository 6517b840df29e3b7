namespace Handhold.Engine.Storage;

/// <summary>
/// The player's folders, as the environment names them: the persistent data folder is the XDG data folder of
/// the game unless HANDHOLD_DATA_DIR says otherwise; settings live in the XDG config folder. A host picks
/// the folders of its run from these (or others) and hands them to the runtime in its context.
/// </summary>
public static class DataFolder
{
    public const string AppFolderName = "handhold";

    /// <summary>The settings file's name in the config folder.</summary>
    public const string SettingsFileName = "settings.json";

    /// <summary>The player's own folders, the data folder replaced by <paramref name="dataDir"/> when given (--data-dir).</summary>
    public static RuntimeContext PlayerContext(string? dataDir = null) =>
        new(string.IsNullOrWhiteSpace(dataDir) ? DefaultDataPath() : dataDir, ConfigPath, CachePath);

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

    /// <summary>
    /// The state folder (the log file and crash reports, what a player can send): HANDHOLD_STATE_DIR, or the
    /// XDG state folder of the game.
    /// </summary>
    public static string StatePath
    {
        get
        {
            var env = Environment.GetEnvironmentVariable("HANDHOLD_STATE_DIR");
            if (!string.IsNullOrWhiteSpace(env)) return System.IO.Path.GetFullPath(env);
            return System.IO.Path.Combine(XdgFolder("XDG_STATE_HOME", ".local/state"), AppFolderName);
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
