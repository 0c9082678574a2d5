using Motorman.Engine;

namespace Motorman.Content.Scenery;

/// <summary>
/// The shared materials of one built scenery. Everything of a kind shares one material, so turning the
/// scenery to night is a handful of field changes, not a walk over thousands of renderers: building
/// faces swap to a picture with lit windows drawn unlit, lamps and name boards start to glow.
/// </summary>
public sealed class SceneryLook
{
    /// <summary>Vertex-coloured solid surfaces: track, ground, platforms, masts, trees.</summary>
    public readonly Material solid = new() { name = "Scenery solid", color = Color.white };
    /// <summary>Building faces: window picture tinted by vertex colour.</summary>
    public readonly Material facade = new() { name = "Scenery facade", color = Color.white };
    /// <summary>Platform lamps and signal-box windows.</summary>
    public readonly Material lamp = new() { name = "Scenery lamp", color = new Color(0.75f, 0.75f, 0.72f) };
    /// <summary>Station name boards, one per station (each has its own lettering).</summary>
    public readonly List<Material> boards = new();

    public readonly Texture2D dayFacade;
    public readonly Texture2D nightFacade;

    public bool night { get; private set; }

    public static readonly Color LampGlow = new(1f, 0.93f, 0.72f);

    public SceneryLook(int seed)
    {
        dayFacade = FacadeTexture(seed, night: false);
        nightFacade = FacadeTexture(seed, night: true);
        facade.mainTexture = dayFacade;
    }

    public IEnumerable<Material> all
    {
        get
        {
            yield return solid;
            yield return facade;
            yield return lamp;
            foreach (var b in boards) yield return b;
        }
    }

    /// <summary>Switches every material of this scenery between its day and night look.</summary>
    public void SetNight(bool on)
    {
        night = on;
        facade.mainTexture = on ? nightFacade : dayFacade;
        // Unlit at night: the night picture already holds dark walls and bright windows.
        facade.shaderName = on ? "Unlit" : "Standard";
        lamp.shaderName = on ? "Emissive" : "Standard";
        lamp.color = on ? LampGlow : new Color(0.75f, 0.75f, 0.72f);
        lamp.emission = on ? LampGlow : Color.black;
        foreach (var b in boards) b.shaderName = on ? "Unlit" : "Standard";
    }

    /// <summary>Bays per side of the facade picture; a face's u, v run one per bay.</summary>
    public const int FacadeBays = 8;
    private const int BayPixels = 16;

    /// <summary>Where faces without windows (roofs, blank walls) sample the picture: a wall texel.</summary>
    public static readonly System.Numerics.Vector2 PlainUv = new(0.5f / (FacadeBays * BayPixels), 0.5f / (FacadeBays * BayPixels));

    // One bay is a storey high and a window wide. By day the windows are dark glass with the odd
    // curtain or air-conditioner; by night about half of them are lit in warm or cool light.
    private static Texture2D FacadeTexture(int seed, bool night)
    {
        int size = FacadeBays * BayPixels;
        var tex = new Texture2D(size, size, mipmaps: true) { name = night ? "Facade night" : "Facade day", filterMode = FilterMode.Trilinear };
        var px = new Color32[size * size];
        var wall = night ? new Color32(34, 32, 30) : new Color32(238, 234, 226);
        Array.Fill(px, wall);
        var rnd = new Random(seed * 31 + 7);
        for (int by = 0; by < FacadeBays; by++)
            for (int bx = 0; bx < FacadeBays; bx++)
            {
                Color32 glass;
                double r = rnd.NextDouble();
                if (night)
                    glass = r < 0.35 ? new Color32(255, 214, 140) : r < 0.5 ? new Color32(225, 235, 255) : r < 0.6 ? new Color32(255, 180, 110) : new Color32(18, 20, 26);
                else
                    glass = r < 0.7 ? new Color32(62, 72, 84) : r < 0.85 ? new Color32(120, 96, 80) : new Color32(90, 110, 120);
                bool balcony = !night && rnd.NextDouble() < 0.25;
                int x0 = bx * BayPixels, y0 = by * BayPixels;
                for (int y = 4; y < 13; y++)
                    for (int x = 4; x < 12; x++)
                        px[(y0 + y) * size + x0 + x] = glass;
                // A sill line under each window keeps the storeys legible from afar.
                var sill = night ? new Color32(24, 22, 20) : new Color32(190, 184, 176);
                for (int x = 2; x < 14; x++) px[(y0 + 3) * size + x0 + x] = balcony ? new Color32(150, 140, 130) : sill;
                if (balcony)
                    for (int y = 1; y < 4; y++)
                        for (int x = 3; x < 13; x++) px[(y0 + y) * size + x0 + x] = new Color32(170, 160, 150);
            }
        // Keep the texel that plain faces sample a clean wall.
        px[0] = wall;
        tex.SetPixels32(px);
        tex.Apply();
        return tex;
    }
}
