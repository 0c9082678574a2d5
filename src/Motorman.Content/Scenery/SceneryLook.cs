using Motorman.Engine;

namespace Motorman.Content.Scenery;

/// <summary>On the scenery's root: lets the run's sky switch the scenery between its day and night look.</summary>
public sealed class SceneryNight : Motorman.Platform.NightLook
{
    public SceneryLook? look;

    public override void SetNight(bool on) => look?.SetNight(on);
}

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
    /// <summary>The top of the ballast with the sleepers painted on: one picture repeated per sleeper.</summary>
    public readonly Material trackBed = new() { name = "Scenery track bed", color = Color.white };
    /// <summary>Platforms and their canopies: vertex-coloured like the solid surfaces by day, lit by their lamps at night.</summary>
    public readonly Material platform = new() { name = "Scenery platform", color = Color.white };
    /// <summary>The overhead line: masts, arms and wires, vertex-coloured like the solid surfaces by day.</summary>
    public readonly Material wire = new() { name = "Scenery wire", color = Color.white };
    /// <summary>Platform lamps and signal-box windows.</summary>
    public readonly Material lamp = new() { name = "Scenery lamp", color = new Color(0.75f, 0.75f, 0.72f) };
    /// <summary>Station name boards, one per station (each has its own lettering).</summary>
    public readonly List<Material> boards = new();

    public readonly Texture2D dayFacade;
    public readonly Texture2D nightFacade;
    public readonly Texture2D sleepers;

    public bool night { get; private set; }

    public static readonly Color LampGlow = new(1f, 0.93f, 0.72f);
    /// <summary>What the overhead line's colours come to at night.</summary>
    public static readonly Color WireNight = new(0.64f, 0.68f, 0.80f);
    /// <summary>What a lamp-lit platform's colours come to at night.</summary>
    public static readonly Color PlatformLamplight = new(0.62f, 0.57f, 0.47f);

    public SceneryLook(int seed)
    {
        dayFacade = FacadeTexture(seed, night: false);
        nightFacade = FacadeTexture(seed, night: true);
        facade.mainTexture = dayFacade;
        sleepers = SleeperTexture(seed);
        trackBed.mainTexture = sleepers;
    }

    public IEnumerable<Material> all
    {
        get
        {
            yield return solid;
            yield return facade;
            yield return trackBed;
            yield return platform;
            yield return lamp;
            yield return wire;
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
        // The canopy lamps light the platform under them: at night it shows in their warm light, not the moon's.
        platform.shaderName = on ? "Unlit" : "Standard";
        platform.color = on ? PlatformLamplight : Color.white;
        // The masts and wires catch the lamps' and head lights' light: at night they stand out faintly against
        // the dark sky (the moon alone would leave them black on black), fading into the haze with distance.
        wire.shaderName = on ? "Unlit" : "Standard";
        wire.color = on ? WireNight : Color.white;
        lamp.shaderName = on ? "Emissive" : "Standard";
        lamp.color = on ? LampGlow : new Color(0.75f, 0.75f, 0.72f);
        lamp.emission = on ? LampGlow : Color.black;
        foreach (var b in boards) b.shaderName = on ? "Unlit" : "Standard";
    }

    /// <summary>Width of the ballast top the sleeper picture spans (u 0 to 1), metres.</summary>
    public const float BedWidth = 3.5f;
    /// <summary>Sleeper spacing: v runs one per sleeper along the track.</summary>
    public const float SleeperSpacing = 0.65f;
    public static readonly Color32 BallastColour = new(118, 110, 100);
    public static readonly Color32 SleeperColour = new(158, 154, 146);

    // A sleeper as seen from a cab is only its top, 2.74 m by 0.26 m, a little lighter than the stones. Painting
    // it on the ballast costs no triangles at all, where one quad per sleeper was most of the line's geometry;
    // the mipmaps fade the stripes to an even grey in the distance instead of letting them shimmer.
    private static Texture2D SleeperTexture(int seed)
    {
        const int w = 64, h = 16;
        var tex = new Texture2D(w, h, mipmaps: true) { name = "Sleepers", filterMode = FilterMode.Trilinear };
        var px = new Color32[w * h];
        var rnd = new Random(seed * 17 + 3);
        int x0 = (int)MathF.Round((BedWidth - 2.74f) * 0.5f / BedWidth * w), x1 = w - x0;
        int sleeperRows = (int)MathF.Round(0.26f / SleeperSpacing * h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                bool sleeper = y < sleeperRows && x >= x0 && x < x1;
                var c = sleeper ? SleeperColour : BallastColour;
                // Loose stones: a little speckle so the bed does not read as a flat sheet close up.
                int k = sleeper ? rnd.Next(-4, 5) : rnd.Next(-14, 15);
                px[y * w + x] = new Color32((byte)Math.Clamp(c.r + k, 0, 255), (byte)Math.Clamp(c.g + k, 0, 255), (byte)Math.Clamp(c.b + k, 0, 255), 255);
            }
        tex.SetPixels32(px);
        tex.Apply();
        return tex;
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
