/*
 * Pairs a compact byte colour with a float colour for arithmetic, converting implicitly both ways.
 * Going to floats divides by 255; coming back clamps and rounds, so byte values survive the round
 * trip, while float values outside 0..1 are lost. Float arithmetic itself does not clamp its
 * results.
 */
using System.Numerics;

namespace Motorman.Engine;

/// <summary>8-bit RGBA colour, compared exactly.</summary>
public readonly record struct Color32(byte r, byte g, byte b, byte a = 255)
{
    public static implicit operator Color(Color32 c) => new(c.r / 255f, c.g / 255f, c.b / 255f, c.a / 255f);
    public override string ToString() => $"RGBA({r}, {g}, {b}, {a})";
}

/// <summary>Floating-point RGBA colour, 0..1 per channel.</summary>
public readonly record struct Color(float r, float g, float b, float a = 1f)
{
    public static readonly Color white = new(1, 1, 1, 1);
    public static readonly Color black = new(0, 0, 0, 1);
    public static readonly Color clear = new(0, 0, 0, 0);
    public static readonly Color red = new(1, 0, 0, 1);
    public static readonly Color green = new(0, 1, 0, 1);
    public static readonly Color blue = new(0, 0, 1, 1);
    /// <summary>The engine's own yellow (1, 0.92, 0.016); game colours named yellow are their own values.</summary>
    public static readonly Color yellow = new(1f, 0.92156863f, 0.015686275f, 1f);
    public static readonly Color gray = new(0.5f, 0.5f, 0.5f, 1f);
    /// <summary>
    /// Static initialisers run in textual order, so this must stay below gray.
    /// </summary>
    public static readonly Color grey = gray;
    public static readonly Color cyan = new(0, 1, 1, 1);
    public static readonly Color magenta = new(1, 0, 1, 1);

    /// <summary>Rounds each channel to the nearest 8-bit step.</summary>
    public static implicit operator Color32(Color c) => new(To8(c.r), To8(c.g), To8(c.b), To8(c.a));

    /// <summary>
    /// Clamping first keeps the product within a byte: 1.2 gives 255 rather than 306. Ties round to
    /// even, so 0.5 becomes 127.5 and then 128.
    /// </summary>
    private static byte To8(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);

    public static Color Lerp(Color a, Color b, float t)
    {
        // Limits t so the blend cannot overshoot either end.
        t = Math.Clamp(t, 0f, 1f);
        return new Color(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);
    }

    /// <summary>
    /// Scales alpha along with the colour channels, so dimming also makes the result more
    /// transparent.
    /// </summary>
    public static Color operator *(Color a, float k) => new(a.r * k, a.g * k, a.b * k, a.a * k);
    public static Color operator *(Color a, Color b) => new(a.r * b.r, a.g * b.g, a.b * b.b, a.a * b.a);
    public Vector4 ToVector4() => new(r, g, b, a);
}
