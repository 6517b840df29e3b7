using Handhold.Engine.Audio;

namespace Handhold.Game.Audio;

/// <summary>One named entry of a sound library: a clip with its base volume, pitch, loop and jitter.</summary>
public sealed class Sound
{
    public string name = "";
    public AudioClip? clip;
    public float volume = 1f;
    public float pitch = 1f;
    public bool loop;

    /// <summary>Relative volume jitter: each play scales the volume by 1 + a uniform draw in [-randomVolume, randomVolume].</summary>
    public float randomVolume;

    /// <summary>Relative pitch jitter, drawn the same way.</summary>
    public float randomPitch;

    /// <summary>The entry's own source, made by its library at creation.</summary>
    [NonSerializedState] public AudioSource? source;

    public override string ToString() => $"Sound '{name}'";
}
