namespace Motorman.Hud;

/// <summary>The message board's background colours, by <see cref="MessageSystem.color"/>.</summary>
public static class MessageBoardPalette
{
    private static readonly Color32[] colours =
    {
        new(255, 207, 0, 255),   // yellow
        new(208, 16, 3, 255),    // red
        new(3, 240, 72, 255),    // green
        new(50, 83, 159, 255),   // blue
        new(182, 90, 84, 255),   // maroon
        new(73, 73, 73, 255),    // grey
        new(0, 152, 1, 255),     // greener
        new(202, 93, 22, 255),   // orange
        new(255, 255, 255, 255), // white
        new(76, 161, 178, 255),  // lightBlue
        new(255, 235, 0, 255),   // yellow2
    };

    public static int Count => colours.Length;

    public static Color Of(MessageSystem.color c) => colours[(int)c];

    /// <summary>Writes every colour into <paramref name="into"/> at its index.</summary>
    public static void Fill(Color[] into)
    {
        for (int i = 0; i < colours.Length; i++) into[i] = colours[i];
    }

    /// <summary>A new array of all the colours.</summary>
    public static Color[] Copy()
    {
        var all = new Color[colours.Length];
        Fill(all);
        return all;
    }
}
