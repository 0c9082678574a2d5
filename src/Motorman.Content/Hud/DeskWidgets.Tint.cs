using System.Numerics;
using Motorman.Engine;
using Motorman.Engine.UI;

namespace Motorman.Content.Hud;

/// <summary>
/// Carries a button face's colour onto its glyph and caption. The driving code shows a light switched on by
/// tinting the button; on a dark glass face the tint alone would hardly show, on the white glyph it does.
/// </summary>
public sealed class TintMirror : Component
{
    public Graphic? source;
    public Graphic?[] targets = Array.Empty<Graphic?>();

    protected override void LateUpdate() => Apply();

    public void Apply()
    {
        if (source == null) return;
        var c = source.color;
        for (int i = 0; i < targets.Length; i++)
        {
            var t = targets[i];
            if (t != null && t.color != c) t.color = c;
        }
    }
}

/// <summary>
/// Shows its widget only while <see cref="target"/> can be seen: active and not shrunk to nothing. The brake
/// lever's caption goes with the lever when the run works the brake itself and shrinks the lever away.
/// </summary>
public sealed class ShownWith : Component
{
    public GameObject? target;

    protected override void LateUpdate() => Apply();

    public void Apply()
    {
        if (target == null) return;
        bool shown = target.activeInHierarchy && !Physics.IsZeroScaled(target.transform);
        var want = shown ? Vector3.One : Vector3.Zero;
        if (transform.localScale != want) transform.localScale = want;
    }
}
