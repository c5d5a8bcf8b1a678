using System.Numerics;

namespace Whiskerfling.Game.Editor;

/// <summary>Numbers as a level file keeps them: three decimals, so a saved level reads back exactly as it was.</summary>
public static class PieceMath
{
    public const double Precision = 1000;

    public static double Quantize(double v) => Math.Round(v * Precision) / Precision;

    public static float Quantize(float v) => (float)(Math.Round(v * Precision) / Precision);

    public static Vector2 Quantize(Vector2 v) => new(Quantize(v.X), Quantize(v.Y));

    /// <summary><paramref name="v"/> to the nearest multiple of <paramref name="step"/> (no change for a step of 0).</summary>
    public static float Snap(float v, float step) => step > 0f ? Quantize(MathF.Round(v / step) * step) : Quantize(v);

    public static Vector2 Snap(Vector2 v, float step) => new(Snap(v.X, step), Snap(v.Y, step));

    /// <summary>An angle in degrees brought into (−180, 180].</summary>
    public static float NormalizeAngle(float degrees)
    {
        var a = degrees % 360f;
        if (a <= -180f)
        {
            a += 360f;
        }
        else if (a > 180f)
        {
            a -= 360f;
        }
        // Adding 0 turns −0 into 0, so an unturned piece reads back as it was written.
        return Quantize(a) + 0f;
    }
}
