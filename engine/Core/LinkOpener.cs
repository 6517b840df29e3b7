namespace Handhold.Engine;

/// <summary>
/// Opens web links for the game (runtime.Service&lt;LinkOpener&gt;().Open(url)). Only absolute http and
/// https addresses pass; they go to the desktop's opener as one argument, never through a shell, so an
/// address cannot turn into a command. Headless runs only log what they would open.
/// </summary>
public sealed class LinkOpener : IRuntimeService
{
    /// <summary>Starts the platform's opener for a checked address; null when the run has no desktop.</summary>
    public Func<Uri, bool>? Launcher { get; set; }

    public void Attach(Runtime runtime) => _ = runtime;

    public bool Open(string? url)
    {
        if (!TryCheck(url, out var uri))
        {
            Log.Warning($"Not opening '{url}': only http and https addresses are opened.");
            return false;
        }
        if (Launcher is null)
        {
            Log.Info($"No desktop to open {uri.AbsoluteUri} with.");
            return false;
        }
        return Launcher(uri);
    }

    /// <summary>An absolute http(s) address with a host and no spaces or control characters.</summary>
    public static bool TryCheck(string? url, out Uri uri)
    {
        uri = null!;
        if (string.IsNullOrWhiteSpace(url) || url.Any(c => char.IsControl(c) || char.IsWhiteSpace(c))) return false;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var parsed)) return false;
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(parsed.Host)) return false;
        uri = parsed;
        return true;
    }
}
