namespace Motorman.Frontend;

/// <summary>Texts the menus show every frame, made once.</summary>
public static class MenuText
{
    private static readonly string[] Percents = MakePercents();

    /// <summary>"0%" … "100%" for a fraction in [0, 1]; never allocates.</summary>
    public static string Percent(float fraction) => Percents[(int)MathF.Round(Math.Clamp(fraction, 0f, 1f) * 100f)];

    private static string[] MakePercents()
    {
        var p = new string[101];
        for (int i = 0; i <= 100; i++) p[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";
        return p;
    }
}
