namespace Handhold.Engine.Audio;

/// <summary>
/// Plays one clip at a time into the runtime's mixer: volume, pitch (a playback-rate factor), loop,
/// a playback position, starts now or at a moment of the audio clock, pause. Disabling it stops it.
/// </summary>
public sealed class AudioSource : Component, IOnEnable, IOnDisable, IOnDestroy
{
    internal enum PlayState : byte { Stopped, Scheduled, Playing }

    [SerializeField] private AudioClip? clip;
    [SerializeField] private float volume = 1f;
    [SerializeField] private float pitch = 1f;
    [SerializeField] private bool loop;
    [SerializeField] private bool playOnAwake;
    [SerializeField] private bool ignoreListenerPause;

    // Run-time state, never copied with a template.
    internal PlayState state;
    internal bool paused;
    internal double position;       // in frames of the clip
    internal double scheduledAt;    // audio-clock seconds
    internal int mixerSlot = -1;
    internal float appliedGain;     // the gain the mixer reached at the end of its last block
    internal bool snapGain;         // the next block starts at the target gain instead of ramping to it
    private AudioMixer? mixer;

    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(clip, value)) return;
            Stop();
            clip = value;
            position = 0;
        }
    }

    /// <summary>0 to 1 (a value set from content outside the range reads back held to it).</summary>
    public float Volume
    {
        get => volume >= 0f ? MathF.Min(volume, 1f) : 0f;
        set => volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>Playback-rate factor, 0 to 3; 0 holds the position.</summary>
    public float Pitch
    {
        get => pitch >= 0f ? MathF.Min(pitch, 3f) : 0f;
        set => pitch = float.IsFinite(value) ? Math.Clamp(value, 0f, 3f) : 1f;
    }

    public bool Loop { get => loop; set => loop = value; }

    /// <summary>Starts the clip whenever the source is enabled (and when its object comes into the scene).</summary>
    public bool PlayOnAwake { get => playOnAwake; set => playOnAwake = value; }

    /// <summary>Keeps sounding while the listener is paused (menu sounds).</summary>
    public bool IgnoreListenerPause { get => ignoreListenerPause; set => ignoreListenerPause = value; }

    /// <summary>Playing, or waiting for its scheduled start; false once a non-looping clip has run out.</summary>
    public bool IsPlaying => state != PlayState.Stopped && !paused;

    public bool IsPaused => paused;

    /// <summary>Waiting for a scheduled start on the audio clock.</summary>
    public bool IsScheduled => state == PlayState.Scheduled;

    /// <summary>Playback position in seconds of the clip. Setting it moves a playing, scheduled or stopped source.</summary>
    public float PlaybackTime
    {
        get => clip is null ? 0f : (float)(position / clip.SampleRate);
        set
        {
            if (clip is null || !float.IsFinite(value)) return;
            position = Math.Clamp(value * (double)clip.SampleRate, 0.0, Math.Max(0, clip.Frames - 1));
        }
    }

    /// <summary>Plays from the beginning at once; a playing source restarts.</summary>
    public void Play()
    {
        if (!Begin()) return;
        state = PlayState.Playing;
    }

    /// <summary>Plays from the beginning when the audio clock reaches the moment; a moment already past starts it at once.</summary>
    public void PlayScheduled(double dspTime)
    {
        if (!Begin()) return;
        var m = Mixer;
        if (double.IsFinite(dspTime) && dspTime > m.DspTime)
        {
            state = PlayState.Scheduled;
            scheduledAt = dspTime;
        }
        else state = PlayState.Playing;
    }

    public void Stop()
    {
        state = PlayState.Stopped;
        paused = false;
        position = 0;
        mixer?.Unregister(this);
    }

    public void Pause()
    {
        if (state == PlayState.Stopped || paused) return;
        paused = true;
        mixer?.Unregister(this);
    }

    public void UnPause()
    {
        if (!paused) return;
        paused = false;
        if (state != PlayState.Stopped && IsActiveAndEnabled) Mixer.Register(this);
    }

    private bool Begin()
    {
        if (clip is null || clip.Frames == 0 || !IsActiveAndEnabled)
        {
            Stop();
            return false;
        }
        position = 0;
        paused = false;
        snapGain = true;
        Mixer.Register(this);
        return true;
    }

    private AudioMixer Mixer => mixer ??= Runtime.Audio;

    /// <summary>Called by the mixer when a non-looping clip has run out.</summary>
    internal void Finished()
    {
        state = PlayState.Stopped;
        position = 0;
    }

    void IOnEnable.OnEnable()
    {
        if (playOnAwake) Play();
    }

    void IOnDisable.OnDisable() => Stop();

    void IOnDestroy.OnDestroy() => Stop();
}
