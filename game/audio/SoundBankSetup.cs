using Handhold.Engine.Audio;
using Handhold.Engine.Content;

namespace Handhold.Game.Audio;

/// <summary>Lets content name clips by string: "clip": "GrabRock" resolves to the bank's clip.</summary>
public sealed class SoundBankSetup : IContentSetup
{
    public void Setup(ContentLibrary library)
    {
        SoundBank? bank = null;
        // Built on the first clip a scene asks for, so libraries that load no sounds pay nothing.
        library.AddAssetResolver(typeof(AudioClip), name => (bank ??= SoundBank.ForContent(library.Root)).Get(name));
    }
}
