namespace Handhold.Game.Audio;

/// <summary>The world's sound library (pools and other places): plays its entries by name.</summary>
public sealed class SoundManager : SoundLibrary
{
    /// <summary>Plays the first entry of the name at once, its jittered volume scaled by the factor. Unknown names do nothing.</summary>
    public void PlaySound(string name, float volumeFactor) => PlayEntry(name, false, volumeFactor, 0f);
}
