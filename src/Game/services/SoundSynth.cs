using Tallowick.Engine.Audio;

namespace Tallowick.Game.Services;

/// <summary>
/// Paints the game's sounds as PCM at start-up: we ship no recordings. Everything is short and soft —
/// wooden knocks for tiles, small bell tones for words and gold, a flutter for wings, two jingles
/// for the result, a quiet pentatonic music loop and a breeze with the odd chirp for ambience.
/// Same name, same samples, on every run.
/// </summary>
public static class SoundSynth
{
    public const int SampleRate = 22050;

    /// <summary>Every clip name <see cref="Render"/> knows.</summary>
    public static readonly IReadOnlyList<string> Names =
    [
        "knock1", "knock2", "knock3", "knockup1", "knockup2", "float", "land", "wings1", "wings2",
        "score1", "score2", "wrong", "gold", "freed", "home", "yourturn", "hint", "achievement",
        "winner", "loser", "music", "ambient",
    ];

    /// <summary>The clip of that name, or none for a name it does not know.</summary>
    public static AudioClip? Render(string name)
    {
        float[]? buffer = name switch
        {
            "knock1" => Knock(520, 0.09f),
            "knock2" => Knock(470, 0.09f),
            "knock3" => Knock(580, 0.09f),
            "knockup1" => Knock(760, 0.06f, 0.5f),
            "knockup2" => Knock(820, 0.06f, 0.5f),
            "float" => Sweep(300, 520, 0.45f, 0.25f),
            "land" => Knock(260, 0.16f, 0.9f),
            "wings1" => Flutter(3, 0),
            "wings2" => Flutter(4, 1),
            "score1" => Notes(0.35f, (0, 72), (0.08f, 76), (0.16f, 79)),
            "score2" => Notes(0.25f, (0, 67), (0.1f, 72)),
            "wrong" => Notes(0.3f, (0, 62), (0.12f, 58)),
            "gold" => Notes(0.3f, (0, 84), (0.05f, 88), (0.1f, 91), (0.15f, 96)),
            "freed" => Sweep(400, 900, 0.5f, 0.3f),
            "home" => Notes(0.35f, (0, 79), (0.1f, 83), (0.2f, 86), (0.3f, 91)),
            "yourturn" => Notes(0.3f, (0, 76), (0.15f, 81)),
            "hint" => Notes(0.3f, (0, 81), (0.07f, 88)),
            "achievement" => Notes(0.35f, (0, 72), (0.1f, 76), (0.2f, 79), (0.3f, 84), (0.3f, 88)),
            "winner" => Notes(0.35f, (0, 72), (0.15f, 76), (0.3f, 79), (0.45f, 84), (0.6f, 79), (0.75f, 84), (0.75f, 88)),
            "loser" => Notes(0.3f, (0, 72), (0.2f, 70), (0.4f, 67), (0.6f, 64)),
            "music" => Music(),
            "ambient" => Ambient(),
            _ => null,
        };
        return buffer is null ? null : new AudioClip(name, SampleRate, ToPcm(buffer));
    }

    private static float Midi(int note) => 440f * MathF.Pow(2f, (note - 69) / 12f);

    private static float[] Buffer(float seconds) => new float[(int)(seconds * SampleRate)];

    // A pitched thump with a touch of noise: a fingertip on a wooden tile.
    private static float[] Knock(float freq, float seconds, float gain = 0.7f)
    {
        var b = Buffer(seconds);
        var noise = new Random(Hash(freq));
        for (var i = 0; i < b.Length; i++)
        {
            var t = i / (float)SampleRate;
            var env = MathF.Exp(-t * 45f);
            var f = freq * (1f + 0.5f * MathF.Exp(-t * 80f)); // pitch drops as it strikes
            b[i] = gain * env * (MathF.Sin(2 * MathF.PI * f * t) + 0.15f * (float)(noise.NextDouble() * 2 - 1) * MathF.Exp(-t * 120f));
        }
        return b;
    }

    private static float[] Sweep(float from, float to, float seconds, float gain)
    {
        var b = Buffer(seconds);
        var phase = 0.0;
        for (var i = 0; i < b.Length; i++)
        {
            var u = i / (float)b.Length;
            var f = from + (to - from) * u;
            phase += 2 * Math.PI * f / SampleRate;
            var env = MathF.Sin(MathF.PI * u);
            b[i] = gain * env * (float)Math.Sin(phase);
        }
        return b;
    }

    // Soft noise bursts, a few beats of a small wing.
    private static float[] Flutter(int beats, int seed)
    {
        var b = Buffer(0.32f);
        var noise = new Random(17 + seed);
        var low = 0f;
        var beat = b.Length / beats;
        for (var i = 0; i < b.Length; i++)
        {
            var u = (i % beat) / (float)beat;
            var env = MathF.Sin(MathF.PI * u) * (1f - i / (float)b.Length * 0.5f);
            low += 0.25f * ((float)(noise.NextDouble() * 2 - 1) - low);
            b[i] = 0.8f * env * low;
        }
        return b;
    }

    // Bell-like notes: (start second, midi note); each rings for `ring` seconds.
    private static float[] Notes(float ring, params (float At, int Note)[] notes)
    {
        var length = notes.Max(n => n.At) + ring + 0.05f;
        var b = Buffer(length);
        foreach (var (at, note) in notes) Bell(b, (int)(at * SampleRate), Midi(note), ring, 0.35f);
        return b;
    }

    private static void Bell(float[] b, int start, float freq, float ring, float gain, bool wrap = false)
    {
        var count = (int)(ring * SampleRate);
        for (var i = 0; i < count; i++)
        {
            var index = start + i;
            if (index >= b.Length)
            {
                if (!wrap) break;
                index -= b.Length;
            }
            var t = i / (float)SampleRate;
            var env = MathF.Min(1f, t * 200f) * MathF.Exp(-t * 5f / ring);
            b[index] += gain * env * (MathF.Sin(2 * MathF.PI * freq * t) + 0.3f * MathF.Sin(4 * MathF.PI * freq * t));
        }
    }

    // Sixteen seconds of a gentle loop: C, A minor, F, G, each with a plucked bass and a pentatonic
    // tune; notes that ring past the end wrap to the start so the loop has no seam.
    private static float[] Music()
    {
        const float beat = 0.5f;
        var b = Buffer(32 * beat);
        int[] roots = [48, 45, 41, 43];
        int[][] chords = [[60, 64, 67], [57, 60, 64], [53, 57, 60], [55, 59, 62]];
        int[] tune = [76, 79, 81, 79, 76, 74, 72, 74, 76, 72, 69, 72, 74, 76, 74, 79,
                      76, 79, 84, 81, 79, 76, 74, 76, 72, 74, 76, 72, 74, 72, 71, 74];
        for (var bar = 0; bar < 8; bar++)
        {
            var chord = bar % 4;
            var at = (int)(bar * 4 * beat * SampleRate);
            Bell(b, at, Midi(roots[chord]), 1.8f, 0.22f, wrap: true);
            for (var k = 0; k < 4; k++)
            {
                var beatStart = (int)((bar * 4 + k) * beat * SampleRate);
                Bell(b, beatStart + (int)(0.25f * beat * SampleRate), Midi(chords[chord][k % 3]), 0.6f, 0.06f, wrap: true);
                if ((bar * 4 + k) % 2 == 0 || bar % 2 == 1)
                    Bell(b, beatStart, Midi(tune[bar * 4 + k]), 0.9f, 0.12f, wrap: true);
            }
        }
        return b;
    }

    // Eight seconds of breeze (slowly swelling filtered noise) with two short chirps.
    private static float[] Ambient()
    {
        var b = Buffer(8f);
        var noise = new Random(5);
        var low = 0f;
        for (var i = 0; i < b.Length; i++)
        {
            var u = i / (float)b.Length;
            low += 0.02f * ((float)(noise.NextDouble() * 2 - 1) - low);
            b[i] = low * (0.8f + 0.4f * MathF.Sin(2 * MathF.PI * u)); // one swell per loop keeps the seam smooth
        }
        foreach (var at in new[] { 2.1f, 5.6f })
        {
            var start = (int)(at * SampleRate);
            var chirp = Sweep(2600, 3400, 0.12f, 0.05f);
            for (var i = 0; i < chirp.Length; i++) b[start + i] += chirp[i];
        }
        return b;
    }

    private static short[] ToPcm(float[] buffer)
    {
        var pcm = new short[buffer.Length];
        for (var i = 0; i < buffer.Length; i++)
            pcm[i] = (short)(MathF.Tanh(buffer[i]) * 30000f); // soft clip: stacked notes never crack
        return pcm;
    }

    private static int Hash(float value) => BitConverter.SingleToInt32Bits(value);
}
