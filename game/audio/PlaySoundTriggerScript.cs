using Handhold.Engine.Audio;
using Handhold.Engine.Physics;

namespace Handhold.Game.Audio;

/// <summary>Plays its object's sound when anything enters its trigger, unless the sound is still playing.</summary>
public sealed class PlaySoundTriggerScript : Component, ITriggerEnter2D
{
    [NonSerializedState] public AudioSource? audioSource;

    public void OnTriggerEnter2D(Collider2D other)
    {
        audioSource ??= GetComponent<AudioSource>();
        if (audioSource is not null && !audioSource.IsPlaying) audioSource.Play();
    }
}
