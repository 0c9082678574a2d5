using System.Globalization;

namespace Motorman.Engine.UI;

/// <summary>Number formatting for on-screen text. Always the invariant culture, whatever the machine's locale.</summary>
public static class UiFormat
{
    public static readonly CultureInfo Culture = CultureInfo.InvariantCulture;

    /// <summary>The shortest text that reads back as the same float: 22.5f gives "22.5", 0.1f gives "0.1".</summary>
    public static string Shortest(float value) => value.ToString("R", Culture);

    public static string Shortest(double value) => value.ToString("R", Culture);

    /// <summary>The nearest whole number, ties to the even neighbour (2.5 gives 2, 3.5 gives 4).</summary>
    public static int RoundHalfEven(float value) => (int)MathF.Round(value, MidpointRounding.ToEven);

    public static int RoundHalfEven(double value) => (int)Math.Round(value, MidpointRounding.ToEven);

    /// <summary>The whole part, dropping the fraction toward zero (-2.7 gives -2).</summary>
    public static int Truncate(float value) => (int)MathF.Truncate(value);

    public static int Truncate(double value) => (int)Math.Truncate(value);

    /// <summary>Fixed decimals, rounding as the runtime's formatter does (half away from zero on the decimal value).</summary>
    public static string Fixed(float value, int decimals) => value.ToString(FixedFormats[Math.Clamp(decimals, 0, FixedFormats.Length - 1)], Culture);

    public static string Int(int value) => value.ToString(Culture);

    private static readonly string[] FixedFormats = { "F0", "F1", "F2", "F3", "F4", "F5", "F6" };
}
