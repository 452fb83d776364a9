/*
 * Converts float samples to 16-bit integers behind a 44-byte header; the path overload only opens
 * the file, and the stream overload does the encoding.
 */
namespace Gravonix.Engine.Audio;

/// <summary>Writes 16-bit PCM WAV files, to listen to sounds without a sound device.</summary>
public static class WavFile
{
    /// <summary>Writes <paramref name="samples"/> (interleaved when <paramref name="channels"/> is 2) in -1..1.</summary>
    public static void Write(Stream to, ReadOnlySpan<float> samples, int sampleRate, int channels = 1)
    {
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), "Only mono and stereo files are written.");
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        // The caller owns the stream, so it stays open after the writer is disposed.
        using var w = new BinaryWriter(to, System.Text.Encoding.ASCII, leaveOpen: true);
        int dataBytes = samples.Length * 2;
        // 36 counts the header bytes after this size field: 4 for WAVE, 24 for the fmt chunk, 8
        // for the data chunk's head.
        w.Write("RIFF"u8); w.Write(36 + dataBytes); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)channels);
        w.Write(sampleRate); w.Write(sampleRate * 2 * channels); w.Write((short)(2 * channels)); w.Write((short)16);
        w.Write("data"u8); w.Write(dataBytes);
        // Converts at most 65536 samples per pass, which bounds the buffer; with no samples the
        // loop is skipped.
        var buf = new byte[Math.Min(samples.Length, 65536) * 2];
        for (int start = 0; start < samples.Length; start += buf.Length / 2)
        {
            int n = Math.Min(buf.Length / 2, samples.Length - start);
            for (int i = 0; i < n; i++)
            {
                float s = samples[start + i];
                // Clamp would let NaN through, so non-finite samples become silence.
                float v = float.IsFinite(s) ? Math.Clamp(s, -1f, 1f) : 0f;
                // Full scale maps to 32767 or -32767, so the cast can't overflow.
                short q = (short)MathF.Round(v * 32767f);
                buf[2 * i] = (byte)q; buf[2 * i + 1] = (byte)(q >> 8);
            }
            w.Write(buf, 0, n * 2);
        }
    }

    public static void Write(string path, ReadOnlySpan<float> samples, int sampleRate, int channels = 1)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // Replaces an existing file.
        using var f = File.Create(path);
        Write(f, samples, sampleRate, channels);
    }
}
