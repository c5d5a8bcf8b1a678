/*
 * Holds a colour as four floats and converts it to and from hex text and bytes. Text goes through
 * TryFromHex, which FromHex wraps with an exception, and then FromBytes divides by 255. The way
 * back is ToBytes, which ToHex also uses. Arithmetic leaves channels unclamped, so values above 1
 * survive until Clamped or a byte conversion cuts them.
 */
using System.Globalization;
using System.Text.Json.Serialization;

namespace Whiskerfling.Engine.Rendering;

/// <summary>An RGBA colour with float channels, nominally 0 to 1.</summary>
[JsonConverter(typeof(ColorJsonConverter))]
public struct Color : IEquatable<Color>
{
    public float R;
    public float G;
    public float B;
    public float A;

    /// <summary>
    /// Alpha defaults to 1 here, whereas default(Color) skips this constructor and is fully
    /// transparent black.
    /// </summary>
    public Color(float r, float g, float b, float a = 1f)
    {
        R = r;
        G = g;
        B = b;
        A = a;
    }

    public static Color White => new(1f, 1f, 1f);
    public static Color Black => new(0f, 0f, 0f);
    public static Color Clear => new(0f, 0f, 0f, 0f);
    public static Color Red => new(1f, 0f, 0f);
    public static Color Green => new(0f, 1f, 0f);
    public static Color Blue => new(0f, 0f, 1f);
    public static Color Yellow => new(1f, 0.92f, 0.016f);
    public static Color Cyan => new(0f, 1f, 1f);
    public static Color Magenta => new(1f, 0f, 1f);
    public static Color Gray => new(0.5f, 0.5f, 0.5f);
    public static Color Grey => Gray;
    public static Color Orange => new(1f, 0.5f, 0f);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA" (the '#' is optional).</summary>
    public static Color FromHex(string hex)
    {
        if (!TryFromHex(hex, out var c))
        {
            throw new FormatException($"\"{hex}\" is not a colour of the form #RRGGBB or #RRGGBBAA.");
        }
        return c;
    }

    /// <summary>
    /// Gives false, with the colour left at its default of four zeros, for null, a wrong length or
    /// a bad digit. "#FF8000" parses to the bytes 255, 128, 0 and 255, so about (1, 0.502, 0, 1).
    /// </summary>
    public static bool TryFromHex(string? hex, out Color color)
    {
        color = default;
        if (hex is null)
        {
            return false;
        }
        var s = hex.AsSpan().Trim();
        if (s.Length > 0 && s[0] == '#')
        {
            s = s[1..];
        }
        // Counted after trimming and dropping the '#', so three-digit short forms are refused.
        if (s.Length is not (6 or 8))
        {
            return false;
        }
        Span<byte> ch = stackalloc byte[4];
        // Six digits fill just the first three bytes, so alpha must already be opaque.
        ch[3] = 255;
        for (var i = 0; i < s.Length / 2; i++)
        {
            // AllowHexSpecifier on its own permits no sign or space, so both characters of a pair
            // must be hex digits.
            if (!byte.TryParse(s.Slice(i * 2, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out ch[i]))
            {
                return false;
            }
        }
        color = FromBytes(ch[0], ch[1], ch[2], ch[3]);
        return true;
    }

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>"#RRGGBBAA", channels clamped to 0..1.</summary>
    public readonly string ToHex()
    {
        var (r, g, b, a) = ToBytes();
        return string.Create(CultureInfo.InvariantCulture, $"#{r:X2}{g:X2}{b:X2}{a:X2}");
    }

    /// <summary>Channels as bytes, clamped and rounded (for drawing).</summary>
    public readonly (byte R, byte G, byte B, byte A) ToBytes() => (ToByte(R), ToByte(G), ToByte(B), ToByte(A));

    /// <summary>
    /// Clamping comes first because the cast needs a value within 0 to 255. Rounding, not
    /// truncating, brings a channel made by FromBytes back to the same byte; 0.5 becomes 127.5 and
    /// then 128.
    /// </summary>
    private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);

    /// <summary>Linear blend, t clamped to 0..1.</summary>
    public static Color Lerp(Color a, Color b, float t) => LerpUnclamped(a, b, Math.Clamp(t, 0f, 1f));

    /// <summary>
    /// A t outside 0..1 extrapolates: from 0 to 1 at t = 1.5 a channel becomes 1.5.
    /// </summary>
    public static Color LerpUnclamped(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    public readonly Color WithAlpha(float alpha) => new(R, G, B, alpha);

    /// <summary>Channels clamped to 0..1.</summary>
    public readonly Color Clamped() => new(Math.Clamp(R, 0f, 1f), Math.Clamp(G, 0f, 1f), Math.Clamp(B, 0f, 1f), Math.Clamp(A, 0f, 1f));

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    /// <summary>
    /// Alpha is scaled too, so White * 0.5f is half transparent; WithAlpha can restore it.
    /// </summary>
    public static Color operator *(Color a, float k) => new(a.R * k, a.G * k, a.B * k, a.A * k);
    public static Color operator +(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);
    public static bool operator ==(Color a, Color b) => a.Equals(b);
    public static bool operator !=(Color a, Color b) => !a.Equals(b);

    /// <summary>
    /// Compares exactly, in step with GetHashCode; computed colours that may differ by rounding
    /// need Approximately.
    /// </summary>
    public readonly bool Equals(Color other) => R == other.R && G == other.G && B == other.B && A == other.A;
    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(R, G, B, A);

    /// <summary>True when every channel differs by at most <paramref name="tolerance"/>.</summary>
    public readonly bool Approximately(Color other, float tolerance = 1e-4f) =>
        MathF.Abs(R - other.R) <= tolerance && MathF.Abs(G - other.G) <= tolerance &&
        MathF.Abs(B - other.B) <= tolerance && MathF.Abs(A - other.A) <= tolerance;

    public override readonly string ToString() => string.Create(CultureInfo.InvariantCulture, $"RGBA({R:0.###}, {G:0.###}, {B:0.###}, {A:0.###})");
}
