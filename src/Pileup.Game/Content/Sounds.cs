using Pileup.Engine.Audio;

namespace Pileup.Game.Content;

/// <summary>
/// Every sound of the game, synthesised once on first use: 16-bit mono at 22,050 Hz. The engine hum
/// loops seamlessly (whole numbers of cycles in one second) so its pitch can follow the car's speed.
/// </summary>
public static class Sounds
{
    public const int Rate = 22050;

    private static readonly Lazy<SoundClip> LazyEngine = new(MakeEngine);
    private static readonly Lazy<SoundClip> LazyHit = new(MakeHit);
    private static readonly Lazy<SoundClip> LazyExplosion = new(MakeExplosion);
    private static readonly Lazy<SoundClip> LazyCash = new(MakeCash);
    private static readonly Lazy<SoundClip> LazyLow = new(() => Beep("countdown low", 440f, 0.2f));
    private static readonly Lazy<SoundClip> LazyHigh = new(() => Beep("countdown high", 880f, 0.42f));
    private static readonly Lazy<SoundClip> LazyCountdown = new(MakeCountdown);
    private static readonly Lazy<SoundClip> LazyClick = new(MakeClick);
    private static readonly Lazy<SoundClip> LazyReward = new(MakeReward);
    private static readonly Lazy<SoundClip> LazyPowerUp = new(MakePowerUp);

    /// <summary>Low engine hum, one second, loops; raise the source's pitch with speed.</summary>
    public static SoundClip EngineHum => LazyEngine.Value;

    /// <summary>A short thump; play louder for faster hits.</summary>
    public static SoundClip Hit => LazyHit.Value;

    /// <summary>A noise burst over a falling low tone.</summary>
    public static SoundClip Explosion => LazyExplosion.Value;

    /// <summary>A bright two-note chime.</summary>
    public static SoundClip CashChime => LazyCash.Value;

    /// <summary>The low beep of "READY" and "SET".</summary>
    public static SoundClip CountdownLow => LazyLow.Value;

    /// <summary>The high beep of "GO!".</summary>
    public static SoundClip CountdownHigh => LazyHigh.Value;

    /// <summary>The whole countdown in one clip: "READY" and "SET" low, "GO!" high, 0.52 s apart (played once as the light starts).</summary>
    public static SoundClip Countdown => LazyCountdown.Value;

    // Seconds between the beeps of the countdown: the round's countdown steps.
    private const float CountdownStep = 0.52f;

    /// <summary>A soft click for every button.</summary>
    public static SoundClip Click => LazyClick.Value;

    /// <summary>A short rising arpeggio.</summary>
    public static SoundClip Reward => LazyReward.Value;

    /// <summary>A rising shimmer when a power-up is picked up.</summary>
    public static SoundClip PowerUp => LazyPowerUp.Value;

    private static SoundClip Clip(string name, float[] s)
    {
        var data = new short[s.Length];
        for (int i = 0; i < s.Length; i++)
            data[i] = (short)(Math.Clamp(s[i], -1f, 1f) * 30000f);
        return new SoundClip(name, data, Rate);
    }

    private static float[] Buffer(float seconds) => new float[(int)(seconds * Rate)];

    /// <summary>A short fade at both ends so no clip starts or stops with a click.</summary>
    private static void Edges(float[] s, float fadeSeconds = 0.004f)
    {
        int n = Math.Min(s.Length / 2, (int)(fadeSeconds * Rate));
        for (int i = 0; i < n; i++)
        {
            float k = i / (float)n;
            s[i] *= k;
            s[s.Length - 1 - i] *= k;
        }
    }

    private static SoundClip MakeEngine()
    {
        var s = Buffer(1f);
        var rnd = new Random(3);
        float lp = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            // 55 Hz base with its harmonics, a firing throb at 11 Hz and a little filtered rumble.
            float saw = 0;
            for (int h = 1; h <= 6; h++)
                saw += MathF.Sin(MathF.Tau * 55f * h * t) / h;
            float throb = 0.75f + 0.25f * MathF.Sin(MathF.Tau * 11f * t);
            lp += ((float)rnd.NextDouble() * 2 - 1 - lp) * 0.05f;
            s[i] = (saw * 0.32f * throb + lp * 0.35f) * 0.8f;
        }
        // Match the loop's seam: blend the last few milliseconds into the first.
        int blend = Rate / 100;
        for (int i = 0; i < blend; i++)
        {
            float k = i / (float)blend;
            s[s.Length - blend + i] = s[s.Length - blend + i] * (1 - k) + s[i] * k;
        }
        return Clip("engine hum", s);
    }

    private static SoundClip MakeHit()
    {
        var s = Buffer(0.22f);
        var rnd = new Random(5);
        float phase = 0, lp = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float f = 45f + 110f * MathF.Exp(-t * 30f);
            phase += MathF.Tau * f / Rate;
            lp += ((float)rnd.NextDouble() * 2 - 1 - lp) * 0.3f;
            s[i] = MathF.Sin(phase) * MathF.Exp(-t * 18f) * 0.95f + lp * MathF.Exp(-t * 60f) * 0.6f;
        }
        Edges(s, 0.002f);
        return Clip("hit", s);
    }

    private static SoundClip MakeExplosion()
    {
        var s = Buffer(1.6f);
        var rnd = new Random(7);
        float phase = 0, lp1 = 0, lp2 = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float n = (float)rnd.NextDouble() * 2 - 1;
            // The noise darkens as it decays: the filter closes over time.
            float cut = 0.5f * MathF.Exp(-t * 2.2f) + 0.03f;
            lp1 += (n - lp1) * cut;
            lp2 += (lp1 - lp2) * cut;
            float f = 30f + 70f * MathF.Exp(-t * 2.5f);
            phase += MathF.Tau * f / Rate;
            float crack = t < 0.03f ? n * (1 - t / 0.03f) * 0.6f : 0;
            s[i] = (lp2 * 1.6f * MathF.Exp(-t * 2.4f) + MathF.Sin(phase) * 0.7f * MathF.Exp(-t * 2f) + crack) * 0.9f;
        }
        Edges(s, 0.002f);
        return Clip("explosion", s);
    }

    private static void Tone(float[] s, float start, float length, float freq, float gain, float decay)
    {
        int i0 = (int)(start * Rate), n = (int)(length * Rate);
        for (int i = 0; i < n && i0 + i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float env = MathF.Min(1f, t / 0.004f) * MathF.Exp(-t * decay);
            s[i0 + i] += (MathF.Sin(MathF.Tau * freq * t)
                + 0.3f * MathF.Sin(MathF.Tau * freq * 2 * t)
                + 0.12f * MathF.Sin(MathF.Tau * freq * 3 * t)) * env * gain;
        }
    }

    private static SoundClip MakeCash()
    {
        var s = Buffer(0.5f);
        Tone(s, 0f, 0.12f, 1318.5f, 0.42f, 14f);
        Tone(s, 0.085f, 0.41f, 1760f, 0.48f, 8f);
        Edges(s);
        return Clip("cash chime", s);
    }

    private static SoundClip Beep(string name, float freq, float seconds) => Clip(name, BeepSamples(freq, seconds));

    private static float[] BeepSamples(float freq, float seconds)
    {
        var s = Buffer(seconds);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float env = MathF.Min(1f, t / 0.01f) * MathF.Min(1f, (seconds - t) / 0.05f);
            // A rounded square: odd harmonics, softened.
            float v = MathF.Sin(MathF.Tau * freq * t) + MathF.Sin(MathF.Tau * freq * 3 * t) / 5f + MathF.Sin(MathF.Tau * freq * 5 * t) / 12f;
            s[i] = v * env * 0.45f;
        }
        return s;
    }

    private static SoundClip MakeCountdown()
    {
        var low = BeepSamples(440f, 0.2f);
        var high = BeepSamples(880f, 0.42f);
        var s = Buffer(CountdownStep * 2 + 0.45f);
        low.CopyTo(s, 0);
        low.CopyTo(s, (int)(CountdownStep * Rate));
        high.CopyTo(s, (int)(CountdownStep * 2 * Rate));
        return Clip("countdown", s);
    }

    private static SoundClip MakeClick()
    {
        var s = Buffer(0.045f);
        var rnd = new Random(11);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            s[i] = (MathF.Sin(MathF.Tau * 1800f * t) * 0.5f + ((float)rnd.NextDouble() * 2 - 1) * 0.15f) * MathF.Exp(-t * 120f);
        }
        Edges(s, 0.001f);
        return Clip("click", s);
    }

    private static SoundClip MakeReward()
    {
        var s = Buffer(0.75f);
        float[] notes = { 523.25f, 659.25f, 783.99f, 1046.5f };
        for (int k = 0; k < notes.Length; k++)
            Tone(s, k * 0.085f, k == notes.Length - 1 ? 0.45f : 0.2f, notes[k], 0.32f, k == notes.Length - 1 ? 5f : 12f);
        Edges(s);
        return Clip("reward", s);
    }

    private static SoundClip MakePowerUp()
    {
        var s = Buffer(0.42f);
        float phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float f = 420f * MathF.Pow(4f, t / 0.42f);
            phase += MathF.Tau * f / Rate;
            float shimmer = 0.7f + 0.3f * MathF.Sin(MathF.Tau * 28f * t);
            s[i] = (MathF.Sin(phase) + 0.25f * MathF.Sin(phase * 2)) * shimmer * MathF.Min(1f, (0.42f - t) / 0.08f) * 0.4f;
        }
        Edges(s);
        return Clip("power-up", s);
    }
}
