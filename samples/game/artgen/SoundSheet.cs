using System.Buffers.Binary;

namespace Vantrel.Samples.ArtGen;

/// <summary>
/// The sample's sounds, made of simple tones and written as 16-bit mono WAV files: a button click, the thud of
/// an army set down on the map, and a few seconds of music that loops without a seam (every note starts and
/// ends at rest).
/// </summary>
public static class SoundSheet
{
    private const int EffectRate = 22050;
    private const int MusicRate = 8000;

    /// <summary>A short bright tick: a falling tone with a fast decay.</summary>
    public static byte[] Click()
    {
        var s = new float[EffectRate * 60 / 1000];
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            double t = (double)i / EffectRate;
            phase += 2 * Math.PI * (1800 - 9000 * t) / EffectRate;
            s[i] = (float)(Math.Sin(phase) * Math.Exp(-t * 70) * 0.6);
        }
        return Wav(s, EffectRate);
    }

    /// <summary>A low thud with a little grit: a tone sliding down, over noise that dies away faster.</summary>
    public static byte[] Drop()
    {
        var s = new float[EffectRate * 280 / 1000];
        var random = new Random(7);
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            double t = (double)i / EffectRate;
            phase += 2 * Math.PI * (180 * Math.Exp(-t * 6) + 50) / EffectRate;
            double tone = Math.Sin(phase) * Math.Exp(-t * 9);
            double grit = (random.NextDouble() * 2 - 1) * Math.Exp(-t * 40) * 0.35;
            s[i] = (float)((tone + grit) * 0.7 * Math.Min(1, t * 400));
        }
        return Wav(s, EffectRate);
    }

    // Semitones above A3 (220 Hz) for the melody, 0.35 s each, over a bass note per bar of four.
    private static readonly int[] s_melody = [3, 7, 10, 7, 5, 8, 12, 8, 3, 7, 10, 15, 14, 10, 7, 5];
    private static readonly int[] s_bass = [-21, -16, -21, -14];

    /// <summary>Under six seconds of a march in C minor, as sine and triangle tones; the end leads back into the start.</summary>
    public static byte[] Music()
    {
        const double note = 0.35;
        int length = (int)(s_melody.Length * note * MusicRate);
        var s = new float[length];
        for (int n = 0; n < s_melody.Length; n++)
        {
            Tone(s, n * note, note, 220 * Math.Pow(2, s_melody[n] / 12.0), 0.28, triangle: false);
            if (n % 4 == 0) Tone(s, n * note, note * 4, 220 * Math.Pow(2, s_bass[n / 4] / 12.0), 0.22, triangle: true);
        }
        return Wav(s, MusicRate);
    }

    // Adds one note with a soft attack and release, so that notes (and the loop) join without clicks.
    private static void Tone(float[] s, double start, double duration, double frequency, double gain, bool triangle)
    {
        int from = (int)(start * MusicRate), count = (int)(duration * MusicRate);
        for (int i = 0; i < count && from + i < s.Length; i++)
        {
            double t = (double)i / MusicRate;
            double envelope = Math.Min(1, t / 0.02) * Math.Min(1, (duration - t) / 0.08);
            double x = frequency * t;
            double wave = triangle ? 4 * Math.Abs(x - Math.Floor(x + 0.5)) - 1 : Math.Sin(2 * Math.PI * x);
            s[from + i] += (float)(wave * envelope * gain);
        }
    }

    private static byte[] Wav(float[] samples, int rate)
    {
        int data = samples.Length * 2;
        var b = new byte[44 + data];
        "RIFF"u8.CopyTo(b);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36 + data);
        "WAVEfmt "u8.CopyTo(b.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), 1); // mono
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), rate);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), 16);
        "data"u8.CopyTo(b.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), data);
        for (int i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(44 + i * 2), (short)Math.Round(Math.Clamp(samples[i], -1f, 1f) * 32767));
        return b;
    }
}
