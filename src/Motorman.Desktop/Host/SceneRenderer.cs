using System.Numerics;
using System.Runtime.CompilerServices;
using Motorman.Engine;
using Raylib_cs;
using EColor = Motorman.Engine.Color;
using RlMaterial = Raylib_cs.Material;
using RlTexture = Raylib_cs.Texture2D;

namespace Motorman.Desktop;

/// <summary>
/// Draws what one runtime's cameras see: sky or solid clear, then the mesh renderers in view, opaque
/// ones sorted so that renderers sharing a mesh and material are drawn together (instanced when there
/// are several), then transparent ones far to near. See <see cref="RaylibFrame"/> for the frame change.
/// Nothing here allocates per frame once the lists have grown to the scene's size.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private const int InstancingThreshold = 3;

    private struct DrawItem
    {
        public Engine.Material material;
        public GpuMesh mesh;
        public ShaderInfo shader;
        public Matrix4x4 model;
        public float distance;
        /// <summary>Where it comes in the opaque near-to-far order: see <see cref="NearOrder"/>.</summary>
        public float near;
        public long key;
        /// <summary>A point or spot light reaches it: drawn with the per-pixel light loop.</summary>
        public bool pixelLit;
    }

    // Sorting through a cached Comparison keeps the per-frame sort free of allocations (an IComparer is
    // wrapped in a new delegate on every call).
    private static readonly Comparison<DrawItem> OpaqueOrder = static (a, b) =>
    {
        int c = a.key.CompareTo(b.key);
        return c != 0 ? c : a.distance.CompareTo(b.distance);
    };

    private struct Run
    {
        public int start, count;
        public float distance;
    }

    // Runs near to far: what is drawn first hides what lies behind it, and the depth test then spares the
    // hidden pixels their shading.
    private static readonly Comparison<Run> RunNearToFar = static (a, b) => a.distance.CompareTo(b.distance);
    private static readonly Comparison<DrawItem> FarToNear = static (a, b) => b.distance.CompareTo(a.distance);

    private sealed class ShaderVariant
    {
        public Shader shader;
        public RlMaterial material;
        public int locLit, locTextured, locEmission, locFogScale, locUvScale, locAmbient, locSunDir, locSunColor, locLightCount,
            locLightPosRange, locLightColor, locLightDirCos, locViewPos, locFogMode, locFogColor, locFogParams;
    }

    private readonly GpuCache cache = new();
    // [pixel lights ? 1 : 0]: an object takes the per-pixel pair only when a point or spot light reaches it.
    private readonly ShaderVariant[] plain = new ShaderVariant[2];
    private readonly ShaderVariant[] instanced = new ShaderVariant[2];
    private int chosenCount, pixelLitTotal;
    private long trianglesTotal;
    private readonly Shader sky;
    private readonly int skyTop, skyHorizon, skyGround;
    private readonly RlTexture white;

    private DrawItem[] opaque = new DrawItem[256];
    private DrawItem[] transparent = new DrawItem[64];
    private int opaqueCount, transparentCount;
    private Run[] runs = new Run[256];
    private int runCount;
    private Matrix4x4[] instanceMatrices = new Matrix4x4[64];
    private readonly Light?[] chosenLights = new Light?[Shaders.MaxLights];
    private readonly Vector4[] lightPosRange = new Vector4[Shaders.MaxLights];
    private readonly Vector4[] lightColor = new Vector4[Shaders.MaxLights];
    private readonly Vector4[] lightDirCos = new Vector4[Shaders.MaxLights];
    private readonly Vector4[] planes = new Vector4[6];
    private readonly List<MeshRenderer> candidates = new(1024);
    private readonly HashSet<MeshRenderer> checkSet = new(ReferenceEqualityComparer.Instance);
    private int visitedTotal;
    private float lodScale = 1f;

    /// <summary>Objects drawn by the last camera (for tests and the debug overlay).</summary>
    public int lastDrawnCount { get; private set; }
    public int lastDrawCalls { get; private set; }
    public int lastInstancedBatches { get; private set; }

    public SceneRenderer()
    {
        for (int l = 0; l < 2; l++)
        {
            plain[l] = LoadVariant(false, l == 1);
            instanced[l] = LoadVariant(true, l == 1);
        }
        sky = Raylib.LoadShaderFromMemory(Shaders.SkyVertex, Shaders.SkyFragment);
        skyTop = Raylib.GetShaderLocation(sky, "skyTop");
        skyHorizon = Raylib.GetShaderLocation(sky, "skyHorizon");
        skyGround = Raylib.GetShaderLocation(sky, "skyGround");
        white = new RlTexture { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    private static ShaderVariant LoadVariant(bool inst, bool pixelLights)
    {
        var v = new ShaderVariant { shader = Raylib.LoadShaderFromMemory(Shaders.LitVertex(inst, pixelLights), Shaders.LitFragment(pixelLights)) };
        if (v.shader.Id == 0) throw new InvalidOperationException("the lit shader did not compile");
        if (inst) v.shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(v.shader, "instanceTransform");
        v.locLit = Raylib.GetShaderLocation(v.shader, "lit");
        v.locTextured = Raylib.GetShaderLocation(v.shader, "textured");
        v.locEmission = Raylib.GetShaderLocation(v.shader, "emission");
        v.locFogScale = Raylib.GetShaderLocation(v.shader, "fogScale");
        v.locUvScale = Raylib.GetShaderLocation(v.shader, "uvScale");
        v.locAmbient = Raylib.GetShaderLocation(v.shader, "ambient");
        v.locSunDir = Raylib.GetShaderLocation(v.shader, "sunDir");
        v.locSunColor = Raylib.GetShaderLocation(v.shader, "sunColor");
        v.locLightCount = Raylib.GetShaderLocation(v.shader, "lightCount");
        v.locLightPosRange = Raylib.GetShaderLocation(v.shader, "lightPosRange");
        v.locLightColor = Raylib.GetShaderLocation(v.shader, "lightColor");
        v.locLightDirCos = Raylib.GetShaderLocation(v.shader, "lightDirCos");
        v.locViewPos = Raylib.GetShaderLocation(v.shader, "viewPos");
        v.locFogMode = Raylib.GetShaderLocation(v.shader, "fogMode");
        v.locFogColor = Raylib.GetShaderLocation(v.shader, "fogColor");
        v.locFogParams = Raylib.GetShaderLocation(v.shader, "fogParams");
        v.material = Raylib.LoadMaterialDefault();
        v.material.Shader = v.shader;
        return v;
    }

    public void BeginFrame() => cache.BeginFrame();

    /// <summary>Draws every enabled camera of <paramref name="rt"/> in depth order into a framebuffer of the given size.</summary>
    public void DrawCameras(EngineRuntime rt, int fbWidth, int fbHeight)
    {
        var world = RenderWorld.Of(rt);
        var cams = world.CamerasByDepth();
        Rlgl.DrawRenderBatchActive();
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelView = Rlgl.GetMatrixModelview();
        int drawnCams = 0, objects = 0, calls = 0, batches = 0;
        pixelLitTotal = 0;
        trianglesTotal = 0;
        visitedTotal = 0;
        // Once a frame, before any camera: renderers that kept still go into their cells.
        world.cells.Refresh();
        for (int i = 0; i < cams.Count; i++)
        {
            var cam = cams[i];
            if (!cam.isActiveAndEnabled) continue;
            DrawCamera(rt, world, cam, fbWidth, fbHeight);
            drawnCams++;
            objects += lastDrawnCount;
            calls += lastDrawCalls;
            batches += lastInstancedBatches;
        }
        RenderStats.cameras = drawnCams;
        RenderStats.objects = objects;
        RenderStats.visited = visitedTotal;
        RenderStats.drawCalls = calls;
        RenderStats.instancedBatches = batches;
        RenderStats.pixelLitObjects = pixelLitTotal;
        RenderStats.triangles = trianglesTotal;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        Rlgl.Viewport(0, 0, fbWidth, fbHeight);
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelView);
        Rlgl.DisableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private void DrawCamera(EngineRuntime rt, RenderWorld world, Camera cam, int fbw, int fbh)
    {
        // Pixel viewport from the normalised rect, origin bottom-left as OpenGL's.
        var pr = cam.pixelRect;
        float sx = fbw / (float)Math.Max(1, Screen.width), sy = fbh / (float)Math.Max(1, Screen.height);
        int vx = (int)MathF.Round(pr.x * sx), vy = (int)MathF.Round(pr.y * sy);
        int vw = (int)MathF.Round(pr.width * sx), vh = (int)MathF.Round(pr.height * sy);
        if (vw <= 0 || vh <= 0) return;
        Rlgl.Viewport(vx, vy, vw, vh);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(vx, vy, vw, vh);

        var env = RenderEnvironment.Of(rt);
        var quality = QualitySettings.current;
        float far = MathF.Max(cam.nearClipPlane + 0.01f, cam.farClipPlane * quality.drawDistanceFactor);
        float savedFar = cam.farClipPlane;
        cam.farClipPlane = far;
        var proj = cam.BuildProjection(vw / (float)vh);
        cam.farClipPlane = savedFar;
        var view = cam.worldToCameraMatrix;
        var viewProj = view * proj;

        switch (cam.clearFlags)
        {
            case CameraClearFlags.Skybox: // the sky itself is drawn after the opaque scene
            case CameraClearFlags.SolidColor:
                ClearBuffers(cam.backgroundColor, colour: true);
                break;
            case CameraClearFlags.Depth:
                ClearBuffers(cam.backgroundColor, colour: false);
                break;
        }

        Rlgl.SetMatrixProjection(RaylibFrame.ToRaylib(proj));
        Rlgl.SetMatrixModelView(RaylibFrame.ToRaylib(view));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();

        var camPos = cam.transform.position;
        var sun = env.sun;
        if (sun == null || !EngineObject.IsAlive(sun) || !sun.isActiveAndEnabled) sun = FirstDirectional(world);
        Frustum.Planes(viewProj, planes);
        int lights = ChooseLights(world, sun, camPos, quality.pixelLightCount);
        chosenCount = lights;
        SetFrameUniforms(plain[0], env, quality, sun, 0, camPos, far);
        SetFrameUniforms(instanced[0], env, quality, sun, 0, camPos, far);
        if (lights > 0)
        {
            SetFrameUniforms(plain[1], env, quality, sun, lights, camPos, far);
            SetFrameUniforms(instanced[1], env, quality, sun, lights, camPos, far);
        }

        // A narrower view magnifies: the coarser meshes take over further off.
        lodScale = cam.orthographic ? 1f : MathF.Max(1f, MathF.Tan(30f * MathX.Deg2Rad) / MathF.Tan(MathF.Max(1f, cam.fieldOfView) * 0.5f * MathX.Deg2Rad));
        Collect(world, cam, viewProj, camPos);
        if (opaqueCount > 1) opaque.AsSpan(0, opaqueCount).Sort(OpaqueOrder);
        if (transparentCount > 1) transparent.AsSpan(0, transparentCount).Sort(FarToNear);

        lastDrawCalls = 0;
        lastInstancedBatches = 0;
        DrawRuns(opaque, opaqueCount, nearToFar: true);
        if (cam.clearFlags == CameraClearFlags.Skybox)
        {
            DrawSky(env, viewProj);
            Rlgl.SetMatrixProjection(RaylibFrame.ToRaylib(proj));
            Rlgl.SetMatrixModelView(RaylibFrame.ToRaylib(view));
        }
        if (transparentCount > 0)
        {
            Rlgl.DisableDepthMask();
            DrawRuns(transparent, transparentCount, instancing: false);
            Rlgl.EnableDepthMask();
        }
        lastDrawnCount = opaqueCount + transparentCount;
        // Drop references so that renderers of an unloaded scene are not kept alive by the buffers.
        Array.Clear(opaque, 0, opaqueCount);
        Array.Clear(transparent, 0, transparentCount);
        Rlgl.DrawRenderBatchActive();
    }

    private static void ClearBuffers(EColor c, bool colour)
    {
        var rc = RaylibFrame.ToRaylib(c);
        Rlgl.ClearColor(rc.R, rc.G, rc.B, 255);
        if (!colour) Rlgl.ColorMask(false, false, false, false);
        Rlgl.ClearScreenBuffers();
        if (!colour) Rlgl.ColorMask(true, true, true, true);
    }

    /// <summary>
    /// Fills what the opaque scene left empty with the sky gradient: a full-screen quad at the far plane that the
    /// depth test keeps off everything already drawn, so the sky costs only the pixels it shows.
    /// </summary>
    private void DrawSky(RenderEnvironment env, in Matrix4x4 viewProj)
    {
        Rlgl.DrawRenderBatchActive();
        Matrix4x4.Invert(viewProj, out var inv);
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.EnableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Raylib.BeginShaderMode(sky);
        Raylib.SetShaderValue(sky, skyTop, Rgb(env.skyTopColor), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sky, skyHorizon, Rgb(env.skyHorizonColor), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sky, skyGround, Rgb(env.skyGroundColor), ShaderUniformDataType.Vec3);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(255, 255, 255, 255);
        SkyCorner(inv, -1, -1); SkyCorner(inv, 1, -1); SkyCorner(inv, 1, 1);
        SkyCorner(inv, -1, -1); SkyCorner(inv, 1, 1); SkyCorner(inv, -1, 1);
        Rlgl.End();
        Raylib.EndShaderMode();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    // One sky corner: its screen place and the world ray through it, from the near to the far plane.
    private static void SkyCorner(in Matrix4x4 inv, float x, float y)
    {
        var far = Vector4.Transform(new Vector4(x, y, 1f, 1f), inv);
        var near = Vector4.Transform(new Vector4(x, y, -1f, 1f), inv);
        var ray = new Vector3(far.X, far.Y, far.Z) / far.W - new Vector3(near.X, near.Y, near.Z) / near.W;
        Rlgl.TexCoord2f(x, y);
        Rlgl.Vertex3f(ray.X, ray.Y, ray.Z);
    }

    private static Vector3 Rgb(EColor c) => new(c.r, c.g, c.b);

    private void SetFrameUniforms(ShaderVariant v, RenderEnvironment env, QualityPreset quality, Light? sun, int n, Vector3 camPos, float far)
    {
        var s = v.shader;
        Raylib.SetShaderValue(s, v.locAmbient, Rgb(env.ambientLight), ShaderUniformDataType.Vec3);
        var sunDir = sun != null ? sun.transform.forward : -Vector3.UnitY;
        var sunColor = sun != null ? Rgb(sun.color) * sun.intensity : Vector3.Zero;
        Raylib.SetShaderValue(s, v.locSunDir, sunDir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, v.locSunColor, sunColor, ShaderUniformDataType.Vec3);

        for (int i = 0; i < n; i++)
        {
            var l = chosenLights[i]!;
            var t = l.transform;
            lightPosRange[i] = new Vector4(t.position, MathF.Max(l.range, 1e-3f));
            lightColor[i] = new Vector4(Rgb(l.color) * l.intensity, 1f);
            lightDirCos[i] = l.type == LightType.Spot
                ? new Vector4(t.forward, MathF.Cos(l.spotAngle * 0.5f * MathX.Deg2Rad))
                : new Vector4(0, 0, 1, -2f);
        }
        Raylib.SetShaderValue(s, v.locLightCount, n, ShaderUniformDataType.Int);
        if (n > 0)
        {
            fixed (Vector4* p = lightPosRange) Raylib.SetShaderValueV(s, v.locLightPosRange, p, ShaderUniformDataType.Vec4, n);
            fixed (Vector4* p = lightColor) Raylib.SetShaderValueV(s, v.locLightColor, p, ShaderUniformDataType.Vec4, n);
            fixed (Vector4* p = lightDirCos) Raylib.SetShaderValueV(s, v.locLightDirCos, p, ShaderUniformDataType.Vec4, n);
        }
        Raylib.SetShaderValue(s, v.locViewPos, camPos, ShaderUniformDataType.Vec3);
        var (fogMode, fogColour, fogParams) = FogFor(env, quality.fog, far);
        Raylib.SetShaderValue(s, v.locFogMode, fogMode, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(s, v.locFogColor, Rgb(fogColour), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, v.locFogParams, fogParams, ShaderUniformDataType.Vec3);
    }

    /// <summary>
    /// The fog the shader gets: shader mode (1 linear, 2 exp, 3 exp²), colour and (start, end, density).
    /// Whatever the scene asks, everything is fully hazed before the far plane cuts it off, so scenery
    /// fades into the horizon instead of popping in and out at the draw distance. Without fog (or where the
    /// quality level turns it off) a thin linear band over the last quarter of the range, in the horizon's
    /// colour, does the same.
    /// </summary>
    internal static (int mode, EColor colour, Vector3 parameters) FogFor(RenderEnvironment env, bool qualityFog, float far)
    {
        float end = far * 0.97f;
        if (!env.fog || !qualityFog) return (1, env.skyHorizonColor, new Vector3(far * 0.75f, end, 0f));
        if (env.fogMode != FogMode.Linear)
        {
            // At least 99 % fog at the end: 1 - e^-4.6 for exp, 1 - e^-(2.15²) for exp².
            float need = env.fogMode == FogMode.Exponential ? 4.6f / end : 2.15f / end;
            return (env.fogMode == FogMode.Exponential ? 2 : 3, env.fogColor, new Vector3(0f, 0f, MathF.Max(env.fogDensity, need)));
        }
        end = MathF.Min(env.fogEndDistance, end);
        float start = MathF.Min(env.fogStartDistance, end * 0.7f);
        return (1, env.fogColor, new Vector3(start, end, env.fogDensity));
    }

    private static Light? FirstDirectional(RenderWorld world)
    {
        var lights = world.lightList;
        for (int i = 0; i < lights.Count; i++)
            if (lights[i].type == LightType.Directional && lights[i].isActiveAndEnabled) return lights[i];
        return null;
    }

    /// <summary>The nearest point and spot lights that can reach the camera's surroundings, up to <paramref name="max"/>.</summary>
    private int ChooseLights(RenderWorld world, Light? sun, Vector3 camPos, int max)
    {
        max = Math.Min(max, Shaders.MaxLights);
        int n = 0;
        var lights = world.lightList;
        for (int i = 0; i < lights.Count && max > 0; i++)
        {
            var l = lights[i];
            if (l == sun || l.type == LightType.Directional || !l.isActiveAndEnabled || l.intensity <= 0f) continue;
            // A light whose reach lies wholly outside the view lights nothing on screen.
            if (!SphereVisible(l.transform.position, l.range)) continue;
            float d = Vector3.DistanceSquared(l.transform.position, camPos);
            if (n < max) { chosenLights[n++] = l; continue; }
            int worst = 0;
            float worstD = -1f;
            for (int k = 0; k < n; k++)
            {
                float dk = Vector3.DistanceSquared(chosenLights[k]!.transform.position, camPos);
                if (dk > worstD) { worstD = dk; worst = k; }
            }
            if (d < worstD) chosenLights[worst] = l;
        }
        return n;
    }

    private void Collect(RenderWorld world, Camera cam, in Matrix4x4 viewProj, Vector3 camPos)
    {
        opaqueCount = transparentCount = 0;
        candidates.Clear();
        if (!RenderStats.everyRenderer && Frustum.Box(viewProj, out var boxMin, out var boxMax)) world.cells.Query(planes, boxMin, boxMax, candidates);
        else candidates.AddRange(world.rendererList);
        visitedTotal += candidates.Count;
        int mask = cam.cullingMask;
        for (int i = 0; i < candidates.Count; i++)
        {
            var r = candidates[i];
            if (!Drawable(r, mask, out var mesh, out var model, out var b)) continue;
            float distance = Vector3.Distance(camPos, b.center);
            // Far enough away, the coarser mesh: the same picture with fewer triangles.
            if (r.distantMesh != null) mesh = r.MeshFrom(distance / lodScale) ?? mesh;
            var gm = cache.Get(mesh);
            if (gm == null) continue;
            var mat = r.sharedMaterials[0];
            var info = ShaderRegistry.Resolve(mat);
            var item = new DrawItem
            {
                material = mat,
                mesh = gm,
                shader = info,
                model = model,
                distance = distance,
                near = NearOrder(camPos, b, distance),
                pixelLit = chosenCount > 0 && Reached(b),
            };
            if (item.pixelLit) pixelLitTotal++;
            for (int p = 0; p < gm.parts.Length; p++) trianglesTotal += gm.parts[p].TriangleCount;
            if (info.transparent)
            {
                if (transparentCount == transparent.Length) Array.Resize(ref transparent, transparent.Length * 2);
                transparent[transparentCount++] = item;
            }
            else
            {
                item.key = ((long)RuntimeHelpers.GetHashCode(mat) << 32) | (uint)RuntimeHelpers.GetHashCode(gm);
                if (opaqueCount == opaque.Length) Array.Resize(ref opaque, opaque.Length * 2);
                opaque[opaqueCount++] = item;
            }
        }
        if (RenderStats.checkCulling) CheckCulling(world, mask, viewProj);
        candidates.Clear();
    }

    /// <summary>Whether the camera with <paramref name="mask"/> draws <paramref name="r"/> where it is now.</summary>
    private bool Drawable(MeshRenderer r, int mask, out Engine.Mesh mesh, out Matrix4x4 model, out Bounds b)
    {
        mesh = null!;
        model = default;
        b = default;
        if ((mask & (1 << (r.gameObject.layer & 31))) == 0) return false;
        var mats = r.sharedMaterials;
        if (mats.Length == 0 || mats[0] == null) return false;
        var m = r.mesh;
        if (m == null) return false;
        mesh = m;
        model = r.transform.localToWorldMatrix;
        // An object scaled to zero draws nothing.
        if (model.GetDeterminant() == 0f) return false;
        b = MeshRenderer.TransformBounds(m.bounds, model);
        return Frustum.Intersects(planes, b);
    }

    /// <summary>Every renderer tested against the view one by one: counts those in view that the cells left out.</summary>
    private void CheckCulling(RenderWorld world, int mask, in Matrix4x4 viewProj)
    {
        // The plane test lets through some boxes beside a corner of the view; those outside the box round the view
        // are out of it for certain, and the cells may leave them out.
        bool boxed = Frustum.Box(viewProj, out var boxMin, out var boxMax);
        checkSet.Clear();
        for (int i = 0; i < candidates.Count; i++) checkSet.Add(candidates[i]);
        var list = world.rendererList;
        for (int i = 0; i < list.Count; i++)
        {
            if (!Drawable(list[i], mask, out var mesh, out _, out var b) || mesh.vertices.Length == 0) continue;
            if (boxed && (b.max.X < boxMin.X || b.max.Y < boxMin.Y || b.max.Z < boxMin.Z
                          || b.min.X > boxMax.X || b.min.Y > boxMax.Y || b.min.Z > boxMax.Z)) continue;
            RenderStats.cullingChecked++;
            if (checkSet.Contains(list[i])) continue;
            RenderStats.cullingMissed++;
            RenderStats.lastMissed = list[i];
        }
        checkSet.Clear();
    }

    private bool SphereVisible(Vector3 c, float r)
    {
        for (int i = 0; i < 6; i++)
        {
            var p = planes[i];
            float d = p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W;
            if (d < -r * MathF.Sqrt(p.X * p.X + p.Y * p.Y + p.Z * p.Z)) return false;
        }
        return true;
    }

    /// <summary>Whether any chosen light's reach touches the box.</summary>
    private bool Reached(in Bounds b)
    {
        for (int i = 0; i < chosenCount; i++)
        {
            var l = chosenLights[i]!;
            var c = l.transform.position;
            var q = Vector3.Clamp(c, b.min, b.max);
            if (Vector3.DistanceSquared(q, c) <= l.range * l.range) return true;
        }
        return false;
    }

    /// <summary>
    /// Draws <paramref name="items"/> (sorted so that equal mesh and material sit together) as runs: several
    /// renderers of one mesh and material make one instanced run, anything else a run of one. With
    /// <paramref name="nearToFar"/> the runs go nearest first (opaque); otherwise in the items' order.
    /// </summary>
    private void DrawRuns(DrawItem[] items, int count, bool instancing = true, bool nearToFar = false)
    {
        runCount = 0;
        int i = 0;
        while (i < count)
        {
            int j = i + 1;
            if (instancing)
                while (j < count && ReferenceEquals(items[j].material, items[i].material) && ReferenceEquals(items[j].mesh, items[i].mesh)
                       && items[j].pixelLit == items[i].pixelLit) j++;
            if (j - i >= InstancingThreshold) AddRun(i, j - i, Nearest(items, i, j));
            else for (int k = i; k < j; k++) AddRun(k, 1, items[k].near);
            i = j;
        }
        if (nearToFar && runCount > 1) runs.AsSpan(0, runCount).Sort(RunNearToFar);
        for (int r = 0; r < runCount; r++)
        {
            int start = runs[r].start, run = runs[r].count;
            ref var first = ref items[start];
            int variant = first.pixelLit ? 1 : 0;
            var plainV = plain[variant];
            var instV = instanced[variant];
            if (run > 1)
            {
                ApplyMaterial(instV, first.material, first.shader);
                if (instanceMatrices.Length < run) instanceMatrices = new Matrix4x4[Math.Max(run, instanceMatrices.Length * 2)];
                for (int k = 0; k < run; k++) instanceMatrices[k] = RaylibFrame.ToRaylib(items[start + k].model);
                var parts = first.mesh.parts;
                fixed (Matrix4x4* mp = instanceMatrices)
                    for (int p = 0; p < parts.Length; p++) { Raylib.DrawMeshInstanced(parts[p], instV.material, mp, run); lastDrawCalls++; }
                lastInstancedBatches++;
            }
            else
            {
                ApplyMaterial(plainV, first.material, first.shader);
                var m = RaylibFrame.ToRaylib(first.model);
                var parts = first.mesh.parts;
                for (int p = 0; p < parts.Length; p++) { Raylib.DrawMesh(parts[p], plainV.material, m); lastDrawCalls++; }
            }
        }
    }

    private static float Nearest(DrawItem[] items, int from, int to)
    {
        float n = items[from].near;
        for (int k = from + 1; k < to; k++) n = MathF.Min(n, items[k].near);
        return n;
    }

    /// <summary>Boxes longer than this (the scenery's merged cells, long platforms) hold things all over them.</summary>
    internal const float SpreadBox = 40f;

    /// <summary>
    /// The opaque order's measure of how near a renderer is. For a thing of one piece (a car, a cab, a building),
    /// the distance from the camera to its box rather than to the box's centre, so that a coach's shell goes
    /// before the saloon inside it and a cab round the camera before the platform outside (drawn first, the
    /// nearer surface spares the hidden one its shading); boxes round the camera tie at nothing and go the
    /// nearer centre first. A box spread over more than <see cref="SpreadBox"/> holds things near and far, and
    /// its nearest corner says nothing of them: it goes by its centre.
    /// </summary>
    internal static float NearOrder(Vector3 camPos, in Bounds b, float centreDistance)
    {
        var size = b.size;
        if (MathF.Max(size.X, MathF.Max(size.Y, size.Z)) > SpreadBox) return centreDistance;
        float d = Vector3.Distance(camPos, Vector3.Clamp(camPos, b.min, b.max));
        return d > 0f ? d : -1f / (1f + centreDistance);
    }

    private void AddRun(int start, int count, float distance)
    {
        if (runCount == runs.Length) Array.Resize(ref runs, runs.Length * 2);
        runs[runCount++] = new Run { start = start, count = count, distance = distance };
    }

    /// <summary>How much of the fog a glowing surface takes.</summary>
    internal const float GlowFogScale = 0.35f;

    private void ApplyMaterial(ShaderVariant v, Engine.Material m, ShaderInfo info)
    {
        var map = v.material.Maps;
        map[0].Color = RaylibFrame.ToRaylib(m.color);
        var tex = cache.Get(m.mainTexture, white);
        map[0].Texture = tex;
        var s = v.shader;
        Raylib.SetShaderValue(s, v.locTextured, tex.Id != white.Id ? 1 : 0, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(s, v.locLit, info.lit ? 1 : 0, ShaderUniformDataType.Int);
        var em = info.emissive && m.emission == EColor.black ? Rgb(m.color) * 0.6f : Rgb(m.emission);
        Raylib.SetShaderValue(s, v.locEmission, em, ShaderUniformDataType.Vec3);
        // A lamp shines through the haze: at night a signal or a head lamp reads from far further off
        // than the unlit things round it, which the fog swallows.
        Raylib.SetShaderValue(s, v.locFogScale, em == Vector3.Zero ? 1f : GlowFogScale, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(s, v.locUvScale, m.textureScale, ShaderUniformDataType.Vec2);
    }

    public void Dispose()
    {
        cache.Dispose();
        // The default materials own their maps; their shaders are ours and unloaded here.
        for (int l = 0; l < 2; l++)
        {
            Raylib.UnloadShader(plain[l].shader);
            Raylib.UnloadShader(instanced[l].shader);
        }
        Raylib.UnloadShader(sky);
    }
}
