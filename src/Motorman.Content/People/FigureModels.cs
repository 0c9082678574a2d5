using System.Numerics;
using Motorman.Content.Trains;
using Motorman.Engine;

namespace Motorman.Content.People;

/// <summary>
/// The people of the platforms and coaches, made of a few boxes: a body (torso, head, hair; a long skirt for
/// the women) and arms and legs hung from the shoulders and hips so that a walk can swing them. Colours ride
/// in the vertices; every figure shares one white material, and a handful of meshes are shared by many
/// figures so that the renderer can draw them in batches. Feet at the origin, facing +Z.
/// </summary>
internal sealed class FigureModels
{
    public const float HipY = 0.86f, ShoulderY = 1.40f;
    public const float HipX = 0.09f, ShoulderX = 0.21f;

    public static readonly Material Material = new() { name = "people", color = Color.white };

    // Clothes a commuter crowd wears: bright enough to tell one person from the next across a platform.
    private static readonly Color32[] Shirts =
    {
        MeshKit.C(0.93f, 0.93f, 0.90f), MeshKit.C(0.36f, 0.55f, 0.82f), MeshKit.C(0.85f, 0.78f, 0.55f),
        MeshKit.C(0.62f, 0.20f, 0.20f), MeshKit.C(0.40f, 0.62f, 0.45f), MeshKit.C(0.55f, 0.60f, 0.68f),
    };
    private static readonly Color32[] Saris =
    {
        MeshKit.C(0.86f, 0.18f, 0.40f), MeshKit.C(0.98f, 0.62f, 0.12f), MeshKit.C(0.20f, 0.56f, 0.60f),
        MeshKit.C(0.55f, 0.25f, 0.65f), MeshKit.C(0.92f, 0.85f, 0.30f), MeshKit.C(0.85f, 0.35f, 0.20f),
    };
    private static readonly Color32[] Trousers =
    {
        MeshKit.C(0.20f, 0.20f, 0.26f), MeshKit.C(0.42f, 0.36f, 0.28f), MeshKit.C(0.28f, 0.32f, 0.45f),
    };
    private static readonly Color32[] Skins =
    {
        MeshKit.C(0.55f, 0.38f, 0.26f), MeshKit.C(0.45f, 0.30f, 0.20f), MeshKit.C(0.66f, 0.48f, 0.34f),
    };
    private static readonly Color32 Hair = MeshKit.C(0.07f, 0.06f, 0.06f);
    /// <summary>The home side's shirts on a match day.</summary>
    public static readonly Color32 FanShirt = MeshKit.C(0.16f, 0.38f, 0.86f);
    private static readonly Color32 FanCap = MeshKit.C(0.95f, 0.55f, 0.10f);

    public const int Variants = 6;

    /// <summary>The shared meshes of one kind of figure.</summary>
    public sealed class Kind
    {
        public Mesh body = null!, leg = null!, arm = null!;
        public bool woman;
        private Mesh? standing, seated;

        /// <summary>The occupant's single mesh of this kind, made at first use.</summary>
        public Mesh StillMesh(bool sit) => sit ? seated ??= Still(this, true, body.name + "Seated") : standing ??= Still(this, false, body.name + "Standing");
    }

    private readonly Kind[] men, women, fans;

    public Kind Man(int variant) => men[variant % Variants];
    public Kind Woman(int variant) => women[variant % Variants];
    public Kind Fan(int variant) => fans[variant % 2];

    /// <summary>Builds the meshes of every kind once; the figures of one scene share them.</summary>
    public FigureModels()
    {
        {
            var m = new Kind[Variants];
            var w = new Kind[Variants];
            for (int i = 0; i < Variants; i++)
            {
                var skin = Skins[i % Skins.Length];
                bool stocky = i % 2 == 1;
                m[i] = new Kind
                {
                    body = ManBody("Man" + i, Shirts[i], skin, stocky, cap: null),
                    leg = Limb("ManLeg" + i % Trousers.Length, HipY, stocky ? 0.15f : 0.13f, Trousers[i % Trousers.Length], MeshKit.C(0.12f, 0.1f, 0.08f)),
                    arm = Limb("ManArm" + i, 0.62f, 0.09f, Shirts[i], skin),
                };
                w[i] = new Kind
                {
                    body = WomanBody("Woman" + i, Saris[i], Saris[(i + 3) % Saris.Length], skin, stocky),
                    leg = Limb("WomanLeg" + i % Skins.Length, HipY, 0.1f, Saris[i], skin),
                    arm = Limb("WomanArm" + i, 0.6f, 0.08f, skin, skin),
                    woman = true,
                };
            }
            var f = new Kind[2];
            for (int i = 0; i < 2; i++)
                f[i] = new Kind
                {
                    body = ManBody("Fan" + i, FanShirt, Skins[i], i == 1, cap: FanCap),
                    leg = Limb("FanLeg", HipY, 0.14f, Trousers[0], MeshKit.C(0.12f, 0.1f, 0.08f)),
                    arm = Limb("FanArm", 0.62f, 0.09f, FanShirt, Skins[i]),
                };
            women = w;
            fans = f;
            men = m;
        }
    }

    private static Mesh ManBody(string name, Color32 shirt, Color32 skin, bool stocky, Color32? cap)
    {
        var k = new MeshKit();
        float w = stocky ? 0.46f : 0.38f, d = stocky ? 0.27f : 0.22f;
        k.Box(new Vector3(0, 1.14f, 0), new Vector3(w, 0.58f, d), shirt);
        k.Box(new Vector3(0, 0.9f, 0), new Vector3(w * 0.9f, 0.1f, d * 0.95f), MeshKit.C(0.15f, 0.12f, 0.1f));
        k.Box(new Vector3(0, 1.47f, 0), new Vector3(0.1f, 0.08f, 0.1f), skin);
        k.Add(Primitives.Sphere(0.115f, 8, 6), new Vector3(0, 1.6f, 0.01f), skin);
        k.Box(new Vector3(0, 1.69f, -0.02f), new Vector3(0.2f, 0.06f, 0.2f), cap ?? Hair);
        if (cap is { } c) k.Box(new Vector3(0, 1.68f, 0.12f), new Vector3(0.18f, 0.02f, 0.1f), c);
        return k.Build(name);
    }

    private static Mesh WomanBody(string name, Color32 sari, Color32 border, Color32 skin, bool stocky)
    {
        var k = new MeshKit();
        float w = stocky ? 0.4f : 0.34f, d = stocky ? 0.25f : 0.2f;
        k.Box(new Vector3(0, 1.13f, 0), new Vector3(w, 0.5f, d), sari);
        // The skirt of the sari down to the ankles, its border at the hem, and the end over the shoulder.
        k.Box(new Vector3(0, 0.55f, 0), new Vector3(w * 1.08f, 0.76f, d * 1.25f), sari);
        k.Box(new Vector3(0, 0.2f, 0), new Vector3(w * 1.1f, 0.08f, d * 1.28f), border);
        k.Box(new Vector3(-0.08f, 1.2f, -0.02f), new Vector3(0.14f, 0.5f, d * 1.05f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.4f), border);
        k.Box(new Vector3(0, 1.43f, 0), new Vector3(0.09f, 0.08f, 0.09f), skin);
        k.Add(Primitives.Sphere(0.108f, 8, 6), new Vector3(0, 1.55f, 0.01f), skin);
        k.Box(new Vector3(0, 1.6f, -0.04f), new Vector3(0.2f, 0.14f, 0.17f), Hair);
        k.Box(new Vector3(0, 1.46f, -0.12f), new Vector3(0.1f, 0.12f, 0.08f), Hair);
        return k.Build(name);
    }

    // A limb hanging from its pivot at the origin: sleeve or trouser above, hand or shoe at the end.
    private static Mesh Limb(string name, float length, float thickness, Color32 cloth, Color32 end)
    {
        var k = new MeshKit();
        float endLength = Math.Min(0.12f, length * 0.2f);
        k.Box(new Vector3(0, -(length - endLength) * 0.5f, 0), new Vector3(thickness, length - endLength, thickness), cloth);
        k.Box(new Vector3(0, -length + endLength * 0.5f, 0.02f), new Vector3(thickness * 0.9f, endLength, thickness * 1.3f), end);
        return k.Build(name);
    }

    /// <summary>
    /// A coach occupant in one mesh, standing or seated (thighs forward off the bench, forearms on the lap): it
    /// never moves, so it needs no parts of its own.
    /// </summary>
    internal static Mesh Still(Kind kind, bool seated, string name)
    {
        var k = new MeshKit();
        k.AddColoured(kind.body, Vector3.Zero, Quaternion.Identity);
        var legTilt = Quaternion.CreateFromAxisAngle(Vector3.UnitX, seated ? -1.2f : 0f);
        var armTilt = Quaternion.CreateFromAxisAngle(Vector3.UnitX, seated ? -0.5f : 0f);
        for (int s = -1; s <= 1; s += 2)
        {
            k.AddColoured(kind.leg, new Vector3(s * HipX, HipY, 0), legTilt);
            k.AddColoured(kind.arm, new Vector3(s * (kind.woman ? ShoulderX - 0.02f : ShoulderX), ShoulderY, 0), armTilt);
        }
        return k.Build(name);
    }

    /// <summary>
    /// A figure for the distance, of seven boxes (under a hundred triangles): trousers or the sari's skirt, the
    /// torso, the arms, the head and the hair, in the same colours as the near figures. Variant
    /// <paramref name="variant"/> picks the clothes and the skin.
    /// </summary>
    public static Mesh Distant(int variant, bool woman, bool stocky)
    {
        var k = new MeshKit();
        var skin = Skins[variant % Skins.Length];
        float w = woman ? (stocky ? 0.4f : 0.34f) : (stocky ? 0.46f : 0.38f);
        float d = woman ? (stocky ? 0.25f : 0.2f) : (stocky ? 0.27f : 0.22f);
        if (woman)
        {
            var sari = Saris[variant % Saris.Length];
            k.Box(new Vector3(0, 0.46f, 0), new Vector3(w * 1.08f, 0.92f, d * 1.25f), sari);
            k.Box(new Vector3(0, 1.13f, 0), new Vector3(w, 0.5f, d), sari);
            k.Box(new Vector3(-0.08f, 1.2f, -0.02f), new Vector3(0.14f, 0.5f, d * 1.05f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.4f),
                Saris[(variant + 3) % Saris.Length]);
            for (int s = -1; s <= 1; s += 2) k.Box(new Vector3(s * (ShoulderX - 0.02f), ShoulderY - 0.3f, 0), new Vector3(0.08f, 0.6f, 0.08f), skin);
            k.Box(new Vector3(0, 1.52f, 0.01f), new Vector3(0.19f, 0.22f, 0.2f), skin);
            k.Box(new Vector3(0, 1.6f, -0.04f), new Vector3(0.21f, 0.13f, 0.18f), Hair);
        }
        else
        {
            var shirt = Shirts[variant % Shirts.Length];
            var trousers = Trousers[variant % Trousers.Length];
            for (int s = -1; s <= 1; s += 2) k.Box(new Vector3(s * HipX, HipY * 0.5f, 0), new Vector3(stocky ? 0.15f : 0.13f, HipY, 0.14f), trousers);
            k.Box(new Vector3(0, 1.14f, 0), new Vector3(w, 0.58f, d), shirt);
            for (int s = -1; s <= 1; s += 2) k.Box(new Vector3(s * ShoulderX, ShoulderY - 0.31f, 0), new Vector3(0.09f, 0.62f, 0.09f), shirt);
            k.Box(new Vector3(0, 1.57f, 0.01f), new Vector3(0.2f, 0.24f, 0.21f), skin);
            k.Box(new Vector3(0, 1.7f, -0.02f), new Vector3(0.21f, 0.06f, 0.21f), Hair);
        }
        return k.Build((woman ? "DistantWoman" : "DistantMan") + variant + (stocky ? "s" : ""));
    }

    /// <summary>A figure: its body and four limbs, an animator whose "animint" picks idle or walk, and the pose
    /// that swings the limbs. <paramref name="height"/> scales the whole figure (1: about 1.7 m).</summary>
    public static GameObject Figure(string name, Kind kind, float height, bool animated = true)
    {
        var root = new GameObject(name);
        root.transform.localScale = new Vector3(height);
        Part(root, "Body", kind.body, Vector3.Zero);
        var legL = Part(root, "LegL", kind.leg, new Vector3(-HipX, HipY, 0));
        var legR = Part(root, "LegR", kind.leg, new Vector3(HipX, HipY, 0));
        float shoulder = kind.woman ? ShoulderX - 0.02f : ShoulderX;
        var armL = Part(root, "ArmL", kind.arm, new Vector3(-shoulder, ShoulderY, 0));
        var armR = Part(root, "ArmR", kind.arm, new Vector3(shoulder, ShoulderY, 0));
        if (!animated) return root;
        var body = root.transform.Find("Body")!.gameObject;
        var still = Part(root, "Still", kind.StillMesh(false), Vector3.Zero);
        var animator = root.AddComponent<Animator>();
        animator.clips = new List<AnimatorClip> { new("idle", 3.2f, true), new("walk", 1.0f, true) };
        var pose = root.AddComponent<FigurePose>();
        pose.legL = legL.transform; pose.legR = legR.transform;
        pose.armL = armL.transform; pose.armR = armR.transform;
        pose.animator = animator;
        pose.still = still;
        pose.parts = new[] { body, legL, legR, armL, armR };
        // A figure begins standing.
        foreach (var p in pose.parts) p.SetActive(false);
        return root;
    }

    private static GameObject Part(GameObject parent, string name, Mesh mesh, Vector3 at)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        go.transform.localPosition = at;
        go.AddComponent<MeshFilter>().mesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = Material;
        return go;
    }
}
