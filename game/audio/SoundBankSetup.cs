using Handhold.Engine.Audio;
using Handhold.Engine.Content;

namespace Handhold.Game.Audio;

/// <summary>
/// Lets content name clips by string ("clip": "GrabRock" resolves to the bank's clip), and gives every
/// runtime the library configures the library's bank and sound sets.
/// </summary>
public sealed class SoundBankSetup : IContentSetup
{
    private SoundSets? sets;

    public void Setup(ContentLibrary library)
    {
        // Made on the first clip a scene asks for, so libraries that load no sounds pay nothing; kept in the
        // library's cache folder (not beside the save files) so later runs read it instead of synthesizing again.
        var bank = new Lazy<SoundBank>(() => SoundBank.ForContent(library.Root, library.CachePath));
        library.AddAssetResolver(typeof(AudioClip), name => bank.Value.Get(name));
        // A folder without sets (a tool's or a test's own content) leaves a runtime on the game's own sets.
        if (Directory.Exists(Path.Combine(library.Root, "sounds", "sets"))) sets = new SoundSets(library.Root, () => bank.Value);
    }

    public void Configure(ContentLibrary library, Runtime runtime)
    {
        if (sets is not null) runtime.Context.SoundSets = sets;
    }
}
