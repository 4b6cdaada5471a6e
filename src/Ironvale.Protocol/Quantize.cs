using System.Numerics;

namespace Ironvale.Protocol;

/// <summary>The short forms of positions, rotations and floats, and whether a value fits them.</summary>
public static class Quantize
{
    /// <summary>Steps per metre of a compact position.</summary>
    public const float PositionScale = 128f;

    /// <summary>Largest coordinate a compact position holds.</summary>
    public const float PositionRange = short.MaxValue / PositionScale;

    public static bool FitsPosition(Vector3 v)
        => Fits(v.X) && Fits(v.Y) && Fits(v.Z);

    private static bool Fits(float c) => c >= -PositionRange && c <= PositionRange; // false for NaN

    public static short PositionStep(float c) => (short)MathF.Round(c * PositionScale);

    public static float PositionOf(short step) => step / PositionScale;

    /// <summary>A half-precision float keeps what it can; a finite float too large for it travels exactly.</summary>
    public static bool FitsHalf(float f) => !float.IsFinite(f) || float.IsFinite((float)(Half)f);

    private const float ComponentRange = 0.70710677f; // the three smaller components of a unit quaternion lie within ±1/√2
    private const int ComponentBits = 10;
    private const int ComponentMax = (1 << ComponentBits) - 1;

    /// <summary>A rotation that can be normalised; a zero or non-finite quaternion travels exactly.</summary>
    public static bool FitsRotation(Quaternion q)
    {
        float l = q.LengthSquared();
        return float.IsFinite(l) && l > 1e-12f;
    }

    /// <summary>
    /// Smallest three: which component is largest (2 bits) and the other three in 10 bits each;
    /// the largest follows from the unit length. q and -q are the same rotation, so the largest is made positive.
    /// </summary>
    public static uint PackRotation(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        Span<float> c = stackalloc float[] { q.X, q.Y, q.Z, q.W };
        int largest = 0;
        for (int i = 1; i < 4; i++)
            if (MathF.Abs(c[i]) > MathF.Abs(c[largest])) largest = i;
        float sign = c[largest] < 0 ? -1f : 1f;
        uint packed = (uint)largest << (3 * ComponentBits);
        int shift = 2 * ComponentBits;
        for (int i = 0; i < 4; i++)
        {
            if (i == largest) continue;
            float unit = (c[i] * sign / ComponentRange + 1f) * 0.5f;
            uint step = (uint)Math.Clamp((int)MathF.Round(unit * ComponentMax), 0, ComponentMax);
            packed |= step << shift;
            shift -= ComponentBits;
        }
        return packed;
    }

    public static Quaternion UnpackRotation(uint packed)
    {
        int largest = (int)(packed >> (3 * ComponentBits)) & 3;
        Span<float> c = stackalloc float[4];
        float sum = 0;
        int shift = 2 * ComponentBits;
        for (int i = 0; i < 4; i++)
        {
            if (i == largest) continue;
            uint step = (packed >> shift) & ComponentMax;
            c[i] = (step / (float)ComponentMax * 2f - 1f) * ComponentRange;
            sum += c[i] * c[i];
            shift -= ComponentBits;
        }
        c[largest] = MathF.Sqrt(MathF.Max(0f, 1f - sum));
        return Quaternion.Normalize(new Quaternion(c[0], c[1], c[2], c[3]));
    }
}
