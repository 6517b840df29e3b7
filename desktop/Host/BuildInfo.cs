using System.Reflection;

namespace Handhold.Desktop.Host;

/// <summary>The version of this build and the commit it was built from (written into the assembly at build time).</summary>
public static class BuildInfo
{
    private static readonly string informational =
        typeof(BuildInfo).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";

    /// <summary>The game's version, as the project gives it.</summary>
    public static string Version => informational.Split('+')[0];

    /// <summary>The commit the build came from, or "unknown" for a build made outside a git checkout.</summary>
    public static string Commit => informational.Split('+') is [_, var c, ..] && c.Length > 0 && c != "unknown" ? c : "unknown";

    /// <summary>The line --version prints, and the first line of the log and of a crash file.</summary>
    public static string Line => $"handhold {Version} (commit {(Commit.Length > 12 ? Commit[..12] : Commit)})";
}
