namespace Handhold.Engine.Audio;

/// <summary>The mixer of a runtime: made on first use, it mixes in the loop's Audio phase.</summary>
public static class AudioRuntime
{
    extension(Runtime runtime)
    {
        public AudioMixer Audio => runtime.Service<AudioMixer>();
    }
}
