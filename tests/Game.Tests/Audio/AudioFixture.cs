using Handhold.Engine.Audio;
using Handhold.Game.Audio;

namespace Handhold.Game.Tests.Audio;

/// <summary>Small scenes for the sound players: entries over plain test clips, stepped on the real runtime and mixer.</summary>
internal static class AudioFixture
{
    public const float Frame = 0.02f; // one physics step per frame

    public static AudioClip Clip(string name, float seconds = 1f) =>
        new(name, Enumerable.Repeat(0.1f, (int)(seconds * AudioMixer.OutputRate)).ToArray());

    public static Sound Entry(string name, float volume = 1f, float pitch = 1f, bool loop = false, float seconds = 1f) =>
        new() { name = name, clip = Clip(name, seconds), volume = volume, pitch = pitch, loop = loop };

    public static Sound[] Entries(params string[] names) => names.Select(n => Entry(n)).ToArray();

    /// <summary>A detached object with the library on it, brought into the scene (its sources are made then).</summary>
    public static T Library<T>(Runtime rt, Sound[] sounds, string name = "speaker", Action<GameObject>? before = null)
        where T : SoundLibrary, new()
    {
        var go = new GameObject(name);
        before?.Invoke(go);
        var lib = (T)go.AddComponent(new T { sounds = sounds });
        rt.Add(go);
        return lib;
    }

    public static void Run(Runtime rt, float seconds)
    {
        var frames = (int)MathF.Round(seconds / Frame);
        for (var i = 0; i < frames; i++) rt.Frame(Frame);
    }

    public static bool Playing(SoundLibrary lib, string name) => lib.Find(name)?.source?.IsPlaying == true;

    public static string[] PlayingNames(SoundLibrary lib) =>
        lib.sounds.Where(s => s.source?.IsPlaying == true).Select(s => s.name).ToArray();
}
