namespace Handhold.Game.Audio;

// Placeholder until the synthesized sound bank lands.
public static class SoundExport
{
    public static int Run(string contentDir, string outDir)
    {
        _ = (contentDir, outDir);
        Log.Error("The sound bank is not built yet: nothing to export.");
        return 1;
    }
}
