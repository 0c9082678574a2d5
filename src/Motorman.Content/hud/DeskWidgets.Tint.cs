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
