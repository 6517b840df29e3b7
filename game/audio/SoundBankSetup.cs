using Handhold.Engine.Audio;
using Handhold.Engine.Content;
using Handhold.Engine.Storage;

namespace Handhold.Game.Audio;

/// <summary>Lets content name clips by string: "clip": "GrabRock" resolves to the bank's clip.</summary>
public sealed class SoundBankSetup : IContentSetup
{
    public void Setup(ContentLibrary library)
    {
        SoundBank? bank = null;
        var cacheDir = DataFolder.CachePath;
        SoundSets.Use(library.Root, cacheDir);
        // Made on the first clip a scene asks for, so libraries that load no sounds pay nothing; kept in the
        // cache folder (not beside the save files) so later runs read it instead of synthesizing again.
        library.AddAssetResolver(typeof(AudioClip), name =>
            (bank ??= SoundBank.ForContent(library.Root, cacheDir)).Get(name));
    }
}
