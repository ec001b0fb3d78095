namespace Quibbet.AssetGen.Audio;

/// <summary>Small signal helpers. Filters and delays have a looped form that runs the buffer twice, so a
/// music loop's tail flows into its start.</summary>
public static class Dsp
{
    public static double Hz(double midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);

    public static void LowPass(float[] x, double cutoff, int rate, bool loop = false)
    {
        double a = 1 - Math.Exp(-2 * Math.PI * cutoff / rate), y = 0;
        int passes = loop ? 2 : 1;
        for (int p = 0; p < passes; p++)
            for (int i = 0; i < x.Length; i++)
            {
                y += a * (x[i] - y);
                if (p == passes - 1) x[i] = (float)y;
            }
    }

    public static void HighPass(float[] x, double cutoff, int rate)
    {
        double a = 1 - Math.Exp(-2 * Math.PI * cutoff / rate), low = 0;
        for (int i = 0; i < x.Length; i++)
        {
            low += a * (x[i] - low);
            x[i] = (float)(x[i] - low);
        }
    }

    /// <summary>A feedback echo mixed into the signal; looped buffers echo across the seam.</summary>
    public static void Echo(float[] x, double seconds, double feedback, double mix, int rate, bool loop)
    {
        int d = Math.Max(1, (int)(seconds * rate));
        var line = new float[d];
        var dry = (float[])x.Clone();
        int pos = 0, passes = loop ? 3 : 1;
        for (int p = 0; p < passes; p++)
            for (int i = 0; i < x.Length; i++)
            {
                float delayed = line[pos];
                line[pos] = (float)(dry[i] + delayed * feedback);
                pos = (pos + 1) % d;
                if (p == passes - 1) x[i] = (float)(dry[i] + delayed * mix);
            }
        if (!loop)
        {
            // One-shot: the echo tail is cut at the end, so fade it.
            Fade(x, 0, Math.Min(x.Length / 4, rate / 20), rate);
        }
    }

    public static void SoftClip(float[] x, double drive)
    {
        for (int i = 0; i < x.Length; i++) x[i] = (float)Math.Tanh(x[i] * drive);
    }

    /// <summary>Scales so the highest peak sits at the given level in dBFS.</summary>
    public static void Normalize(float[] x, double dbfs)
    {
        float peak = 0;
        foreach (var v in x) peak = Math.Max(peak, Math.Abs(v));
        if (peak <= 0) return;
        float g = (float)(Math.Pow(10, dbfs / 20) / peak);
        for (int i = 0; i < x.Length; i++) x[i] *= g;
    }

    /// <summary>Fade in over fadeIn samples and out over fadeOut samples (one-shots only).</summary>
    public static void Fade(float[] x, int fadeIn, int fadeOut, int rate)
    {
        for (int i = 0; i < fadeIn && i < x.Length; i++) x[i] *= i / (float)fadeIn;
        for (int i = 0; i < fadeOut && i < x.Length; i++) x[x.Length - 1 - i] *= i / (float)fadeOut;
    }
}
