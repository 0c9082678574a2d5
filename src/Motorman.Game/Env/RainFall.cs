namespace Motorman.Env;

/// <summary>
/// Rain round the main camera: a ring of thin falling streaks, from a few metres out (so none fall inside a
/// cab or a coach the camera sits in) to the edge of what the haze lets through, drawn blended over the scene.
/// The streaks are one mesh made at set-up, two identical layers stacked, slid down by the fall and lifted by
/// one layer when it has fallen through: each frame only moves the object.
/// </summary>
public sealed class RainFall : Component
{
    public const string ObjectName = "WorldRain";

    public int streaks = 900;
    public float innerRadius = 3.2f, outerRadius = 32f;
    /// <summary>Height of one layer of streaks, centred on the camera.</summary>
    public float layerHeight = 18f;
    public float fallSpeed = 24f;
    public float streakLength = 1.1f, streakWidth = 0.022f;
    /// <summary>How far the streaks lean out of the vertical, along +X and +Z per unit of fall (the wind).</summary>
    public Vector2 lean = new(0.08f, 0.03f);
    public Color colour = new(0.74f, 0.78f, 0.86f, 0.42f);
    public int seed = 0x4A11;

    [NonSerialized] private float fallen;
    [NonSerialized] private Material? look;
    [NonSerialized] private Camera? watched;

    public Mesh? mesh { get; private set; }

    protected override void Awake()
    {
        mesh = BuildMesh();
        gameObject.GetOrAddComponent<MeshFilter>().mesh = mesh;
        var r = gameObject.GetOrAddComponent<MeshRenderer>();
        r.sharedMaterial = look = new Material("UnlitTransparent") { name = "rain", color = colour, transparent = true };
    }

    /// <summary>How bright the streaks show under an ambient light of <paramref name="ambient"/>: dim at night, lit up by a flash.</summary>
    public static float Brightness(Color ambient) => MathX.Clamp01(0.3f + 1.6f * (ambient.r + ambient.g + ambient.b) / 3f);

    /// <summary>How far the streaks have fallen within a layer, 0 up to the layer's height.</summary>
    public float fall => fallen;

    protected override void LateUpdate()
    {
        fallen += fallSpeed * Time.deltaTime;
        // Drawn unlit, the streaks take the light of the sky they fall through.
        if (look != null)
        {
            float k = Brightness(RenderSettings.ambientLight);
            look.color = new Color(colour.r * k, colour.g * k, colour.b * k, colour.a);
        }
        if (fallen >= layerHeight) fallen %= layerHeight;
        var cam = watched;
        if (cam == null || !EngineObject.IsAlive(cam) || !cam.isActiveAndEnabled)
        {
            cam = watched = Camera.main;
            if (cam == null) return;
        }
        var p = cam.transform.position;
        // The mesh spans two layers from its origin up; dropping the origin by the fall keeps the camera inside.
        transform.position = new Vector3(p.X - lean.X * fallen, p.Y - layerHeight * 0.5f - fallen, p.Z - lean.Y * fallen);
    }

    private Mesh BuildMesh()
    {
        int n = Math.Max(1, streaks);
        // Each streak is a thin quad seen from both sides, in each of the two layers.
        var v = new Vector3[n * 2 * 4];
        var nrm = new Vector3[v.Length];
        var uv = new Vector2[v.Length];
        var tri = new int[n * 2 * 12];
        var rnd = new System.Random(seed);
        int vi = 0, ti = 0;
        for (int s = 0; s < n; s++)
        {
            // Evenly over the ring's area, not bunched near the middle.
            float a = (float)(rnd.NextDouble() * MathF.PI * 2f);
            float r = MathF.Sqrt(innerRadius * innerRadius + (float)rnd.NextDouble() * (outerRadius * outerRadius - innerRadius * innerRadius));
            float x = MathF.Cos(a) * r, z = MathF.Sin(a) * r;
            float y = (float)rnd.NextDouble() * layerHeight;
            float len = streakLength * (0.7f + 0.6f * (float)rnd.NextDouble());
            // Broadside to the middle, where the camera is.
            var toward = Vector3.Normalize(new Vector3(-x, 0f, -z));
            var side = new Vector3(-toward.Z, 0f, toward.X) * (streakWidth * 0.5f);
            var down = new Vector3(lean.X * len, -len, lean.Y * len);
            for (int layer = 0; layer < 2; layer++)
            {
                var top = new Vector3(x, y + layer * layerHeight, z);
                int b = vi;
                v[vi] = top - side; v[vi + 1] = top + side; v[vi + 2] = top + side + down; v[vi + 3] = top - side + down;
                for (int k = 0; k < 4; k++) { nrm[vi + k] = toward; uv[vi + k] = new Vector2(k == 1 || k == 2 ? 1f : 0f, k >= 2 ? 0f : 1f); }
                vi += 4;
                // Both windings: the streak shows whichever side the camera is on.
                tri[ti++] = b; tri[ti++] = b + 1; tri[ti++] = b + 2; tri[ti++] = b; tri[ti++] = b + 2; tri[ti++] = b + 3;
                tri[ti++] = b; tri[ti++] = b + 2; tri[ti++] = b + 1; tri[ti++] = b; tri[ti++] = b + 3; tri[ti++] = b + 2;
            }
        }
        var m = new Mesh { name = "rain streaks", vertices = v, normals = nrm, uv = uv, triangles = tri };
        m.MarkChanged();
        return m;
    }
}
