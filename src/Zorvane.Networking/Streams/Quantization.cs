using System.Numerics;

namespace Zorvane.Networking.Streams;

/// <summary>The lossy encodings of stream values: 1 cm steps for positions and velocities, smallest-three rotations.</summary>
public static class Quantization
{
    /// <summary>Steps per unit of a quantised vector: 100, so one step is 1 cm (or 1 cm/s).</summary>
    public const float StepsPerUnit = 100f;

    private const float ComponentRange = 0.70710677f;
    private const int ComponentBits = 10;
    // An even number of steps puts a step on zero, so axis-aligned rotations come back exact.
    private const int ComponentMax = (1 << ComponentBits) - 2;

    // Beyond this many steps (about 21,000 km) a coordinate is clamped; no map comes near it.
    private const long MaxSteps = int.MaxValue;

    /// <summary>The whole number of 1 cm steps nearest to <paramref name="value"/>.</summary>
    public static long ToSteps(float value) => (long)Math.Clamp(Math.Round(value * (double)StepsPerUnit), -MaxSteps, MaxSteps);

    /// <summary>The value of <paramref name="steps"/> 1 cm steps.</summary>
    public static float FromSteps(long steps) => (float)(steps / (double)StepsPerUnit);

    /// <summary>Rounds a vector to 1 cm steps, as a receiver will see it.</summary>
    public static Vector3 Quantize(Vector3 value) => new(FromSteps(ToSteps(value.X)), FromSteps(ToSteps(value.Y)), FromSteps(ToSteps(value.Z)));

    /// <summary>
    /// Packs a rotation into 32 bits: the index of the largest component (2 bits) and the other three,
    /// each in [-1/sqrt 2, 1/sqrt 2], in 10 bits each. The sign is chosen so the dropped component is positive.
    /// </summary>
    public static uint PackRotation(Quaternion rotation)
    {
        var q = Quaternion.Normalize(rotation);
        if (!float.IsFinite(q.X) || !float.IsFinite(q.Y) || !float.IsFinite(q.Z) || !float.IsFinite(q.W))
        {
            q = Quaternion.Identity;
        }

        Span<float> c = [q.X, q.Y, q.Z, q.W];
        var largest = 0;
        for (var i = 1; i < 4; i++)
        {
            if (MathF.Abs(c[i]) > MathF.Abs(c[largest]))
            {
                largest = i;
            }
        }

        var sign = c[largest] < 0 ? -1f : 1f;
        uint packed = (uint)largest;
        var shift = 2;
        for (var i = 0; i < 4; i++)
        {
            if (i == largest)
            {
                continue;
            }

            var v = Math.Clamp(c[i] * sign, -ComponentRange, ComponentRange);
            var step = (uint)MathF.Round((v + ComponentRange) / (2 * ComponentRange) * ComponentMax);
            packed |= step << shift;
            shift += ComponentBits;
        }

        return packed;
    }

    /// <summary>Unpacks a rotation packed by <see cref="PackRotation"/>; the result is normalised.</summary>
    public static Quaternion UnpackRotation(uint packed)
    {
        var largest = (int)(packed & 3);
        Span<float> c = stackalloc float[4];
        var shift = 2;
        var sum = 0f;
        for (var i = 0; i < 4; i++)
        {
            if (i == largest)
            {
                continue;
            }

            var step = (packed >> shift) & ((1u << ComponentBits) - 1);
            c[i] = (step / (float)ComponentMax * 2 * ComponentRange) - ComponentRange;
            sum += c[i] * c[i];
            shift += ComponentBits;
        }

        c[largest] = MathF.Sqrt(MathF.Max(0f, 1f - sum));
        return Quaternion.Normalize(new Quaternion(c[0], c[1], c[2], c[3]));
    }

    /// <summary>Rounds a rotation to what a receiver will see.</summary>
    public static Quaternion Quantize(Quaternion rotation) => UnpackRotation(PackRotation(rotation));

    internal static ulong ZigZag(long value) => (ulong)((value << 1) ^ (value >> 63));

    internal static long UnZigZag(ulong value) => (long)(value >> 1) ^ -(long)(value & 1);
}
