namespace Handhold.Engine.Audio;

/// <summary>The software mixer: sources mixed into stereo buffers on the audio clock.</summary>
public sealed class AudioMixer
{
    /// <summary>Advances the audio clock by a frame of unscaled time.</summary>
    internal void EndFrame(float unscaledDelta) { _ = unscaledDelta; }
}
