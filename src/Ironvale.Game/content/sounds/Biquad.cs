/*
 * Filters a signal sample by sample: the factories get coefficients from Make, and Process applies
 * them to the last two inputs and outputs kept in the struct, so each signal needs its own, and a
 * copy splits the memory.
 */
namespace Brennic.Ironvale;

/// <summary>A second-order filter section (the usual audio-cookbook low, high and band pass).</summary>
internal struct Biquad
{
    private float b0, b1, b2, a1, a2;
    private float x1, x2, y1, y2;

    public static Biquad LowPass(float rate, float cutoff, float q = 0.7071f) => Make(rate, cutoff, q, 0);

    public static Biquad HighPass(float rate, float cutoff, float q = 0.7071f) => Make(rate, cutoff, q, 1);

    /// <summary>Band pass with 0 dB at the centre.</summary>
    public static Biquad BandPass(float rate, float centre, float q) => Make(rate, centre, q, 2);

    private static Biquad Make(float rate, float f, float q, int kind)
    {
        // Stays below half the rate: at 44100 the ceiling is 19845.
        f = Math.Clamp(f, 10f, rate * 0.45f);
        double w = 2 * Math.PI * f / rate;
        double cos = Math.Cos(w), alpha = Math.Sin(w) / (2 * q);
        double a0 = 1 + alpha;
        double nb0, nb1, nb2;
        switch (kind)
        {
            case 0: nb0 = (1 - cos) / 2; nb1 = 1 - cos; nb2 = (1 - cos) / 2; break;
            case 1: nb0 = (1 + cos) / 2; nb1 = -(1 + cos); nb2 = (1 + cos) / 2; break;
            default: nb0 = alpha; nb1 = 0; nb2 = -alpha; break;
        }
        // Dividing by a0 makes its own factor 1, so Process can omit it.
        return new Biquad
        {
            b0 = (float)(nb0 / a0), b1 = (float)(nb1 / a0), b2 = (float)(nb2 / a0),
            a1 = (float)(-2 * cos / a0), a2 = (float)((1 - alpha) / a0),
        };
    }

    /// <summary>Changes the coefficients and keeps the filter's memory, for swept filters.</summary>
    public void Retune(Biquad shape)
    {
        // Assigning the whole struct instead would zero the history and cause a jump.
        b0 = shape.b0; b1 = shape.b1; b2 = shape.b2; a1 = shape.a1; a2 = shape.a2;
    }

    public float Process(float x)
    {
        float y = b0 * x + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
        // The older value shifts first, or it would be lost.
        x2 = x1; x1 = x;
        y2 = y1; y1 = y;
        return y;
    }
}
