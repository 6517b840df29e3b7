using Handhold.Engine.Audio;

namespace Handhold.Game.Audio;

/// <summary>
/// What the sound libraries share: the entries, one silent source per entry made at creation, lookup by
/// exact name (the first of equal names wins), and playing with fresh jitter. One source per entry means
/// an entry sounds once at a time: playing it again restarts it.
/// </summary>
public abstract class SoundLibrary : Component, IAwake
{
    public Sound[] sounds = [];

    /// <summary>The ready-made entry list (content/sounds/sets) the library takes when the scene gives it no entries.</summary>
    public string soundSet = "";

    public virtual void Awake()
    {
        if (sounds.Length == 0 && !string.IsNullOrEmpty(soundSet)) sounds = Runtime.Context.SoundSets.Make(soundSet) ?? [];
        foreach (var s in sounds)
        {
            if (s is null) continue;
            var src = GameObject.AddComponent<AudioSource>();
            src.PlayOnAwake = false;
            src.Clip = s.clip;
            src.Volume = s.volume;
            src.Pitch = s.pitch;
            src.Loop = s.loop;
            s.source = src;
        }
    }

    /// <summary>The first entry whose name equals the text exactly, or null.</summary>
    public Sound? Find(string name)
    {
        var list = sounds;
        for (var i = 0; i < list.Length; i++)
            if (list[i] is { } s && string.Equals(s.name, name, StringComparison.Ordinal)) return s;
        return null;
    }

    /// <summary>
    /// Plays the entry of the name with fresh volume and pitch jitter, the volume scaled by the factor and
    /// the offset added to the pitch; delayed plays start at a uniform moment of the audio clock between 0
    /// and the clip's length (at once when that moment has passed). Returns the entry, or null for an unknown name.
    /// </summary>
    protected Sound? PlayEntry(string name, bool randomDelayed, float volumeFactor, float pitchOffset)
    {
        var s = Find(name);
        if (s?.source is not { } src) return null;
        src.Volume = (1f + Random.Range(-s.randomVolume, s.randomVolume)) * s.volume;
        src.Pitch = (1f + Random.Range(-s.randomPitch, s.randomPitch)) * s.pitch;
        src.Volume *= volumeFactor;
        src.Pitch += pitchOffset;
        if (randomDelayed) src.PlayScheduled(Random.Range(0f, s.clip?.Length ?? 0f));
        else src.Play();
        return s;
    }

    /// <summary>Stops the entry of the name, if there is one.</summary>
    public void StopSound(string name) => Find(name)?.source?.Stop();
}
