namespace Motorman.Env;

/// <summary>
/// Puts the game's own glow materials on loaded content: every object of <see cref="lightbeam"/> gets the
/// input controller's light-beam material and every object of <see cref="lighttexture"/> its lamp material.
/// Content can arrive before the driving desk exists; the set-up waits for it, a frame at a time.
/// </summary>
public sealed class ShaderRefresh : Component
{
    public GameObject[] lightbeam = Array.Empty<GameObject>();
    public GameObject[] lighttexture = Array.Empty<GameObject>();

    /// <summary>How many objects were given a material, once the set-up has run; -1 until then.</summary>
    public int refreshed = -1;

    protected override void Start() => StartTask(SetUp());

    private IEnumerable<Wait> SetUp()
    {
        while (Game.inputController == null) yield return Wait.NextFrame;
        try { Refresh(Game.inputController); }
        catch (Exception e) { FeatureManager.handleException(e.ToString()); }
    }

    /// <summary>Gives the objects the controller's materials; a material the controller lacks leaves its objects as they are.</summary>
    public void Refresh(InputController input)
    {
        int n = Give(lightbeam, input.lightbeam) + Give(lighttexture, input.lightetxture);
        refreshed = n;
    }

    private static int Give(GameObject[]? objects, Material? material)
    {
        if (objects == null || material == null) return 0;
        int n = 0;
        foreach (var go in objects)
        {
            if (!EngineObject.IsAlive(go)) continue;
            var r = go.GetComponent<MeshRenderer>();
            if (r == null) continue;
            r.sharedMaterial = material;
            n++;
        }
        return n;
    }
}
