/*
 * Builds the sound bank of a content folder and writes its clips to disk, reporting through the
 * log and a 0 or 1 result. Run gives up early when the content folder, the clips or the output
 * folder are missing; after that a failed write is only counted, so the other clips still get
 * written. Wav touches no disk: it lays out a complete file image in memory, which Run writes in
 * one call.
 */
using System.Buffers.Binary;

namespace Handhold.Game.Audio;

/// <summary>Writes the whole sound bank as WAV files so a person can listen and a check can measure them.</summary>
public static class SoundExport
{
    /// <summary>Every clip as 16-bit PCM "NAME.wav" in outDir. 0 when all were written, 1 (with an error line) otherwise.</summary>
    public static int Run(string contentDir, string outDir)
    {
        if (!Directory.Exists(contentDir))
        {
            Log.Error($"No content folder at {contentDir}: no sounds to export.");
            return 1;
        }
        var bank = SoundBank.Build(contentDir);
        if (bank.Clips.Count == 0)
        {
            Log.Error($"The sound bank of {contentDir} has no clips: nothing exported.");
            return 1;
        }
        try { Directory.CreateDirectory(outDir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Cannot make the export folder {outDir}: {e.Message}");
            return 1;
        }
        var failed = 0;
        // Ordinal order keeps the sequence of writes and error lines the same whatever the
        // machine's culture.
        foreach (var (name, clip) in bank.Clips.OrderBy(c => c.Key, StringComparer.Ordinal))
        {
            var path = Path.Combine(outDir, name + ".wav");
            try { File.WriteAllBytes(path, Wav(clip.Samples, clip.Channels, clip.SampleRate)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Cannot write {path}: {e.Message}");
                failed++;
            }
        }
        Log.Info($"Exported {bank.Clips.Count - failed} sounds to {outDir} (bank built in {bank.BuildMilliseconds:0} ms).");
        // Broken recipes fail the export even when every clip in the bank was written.
        if (failed > 0 || bank.Errors.Count > 0)
        {
            Log.Error($"Sound export incomplete: {failed} files not written, {bank.Errors.Count} recipes broken.");
            return 1;
        }
        return 0;
    }

    /// <summary>A RIFF/WAVE file of 16-bit PCM.</summary>
    public static byte[] Wav(ReadOnlySpan<float> samples, int channels, int sampleRate)
    {
        // The length counts samples across all channels, interleaved as WAV expects, so channels
        // is not a factor here.
        var dataBytes = samples.Length * 2;
        var bytes = new byte[44 + dataBytes];
        var s = bytes.AsSpan();
        "RIFF"u8.CopyTo(s);
        // The RIFF size leaves out its own first 8 bytes: 44 + dataBytes - 8.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], sampleRate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
        for (var i = 0; i < samples.Length; i++)
        {
            // Clamping first keeps the cast within a short: 1.5 becomes 32767 and -1 becomes
            // -32767.
            var v = Math.Clamp(samples[i], -1f, 1f);
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + 2 * i)..], (short)MathF.Round(v * 32767f));
        }
        return bytes;
    }
}
