namespace Motorman.Engine.UI;

/// <summary>Something a canvas draws: an image or a text. Colours are kept so that 8-bit values read back exactly.</summary>
public abstract class Graphic : Component
{
    public Color color = Color.white;
    /// <summary>Whether the pointer can hit this graphic (and so reach the button or toggle above it).</summary>
    public bool raycastTarget = true;

    /// <summary>Multiplied in when drawing; widgets set it for their pressed and disabled looks, leaving <see cref="color"/> alone.</summary>
    [NonSerialized] internal Color tint = Color.white;

    public Color32 color32 { get => color; set => color = value; }

    public RectTransform rectTransform => gameObject.GetOrAddComponent<RectTransform>();

    /// <summary>The colour the host draws with: colour, widget tint and canvas-group alpha combined.</summary>
    public Color32 drawColor
    {
        get
        {
            var c = color * tint;
            var rt = gameObject.GetComponent<RectTransform>();
            if (rt != null)
            {
                _ = rt.canvas; // brings the layout (and so the group alpha) up to date
                c = new Color(c.r, c.g, c.b, c.a * rt.groupAlpha);
            }
            return c;
        }
    }

    public void CrossFadeAlpha(float alpha) => tint = new Color(tint.r, tint.g, tint.b, alpha);
}

/// <summary>Fades and gates a whole subtree.</summary>
public sealed class CanvasGroup : Component
{
    private float alphaV = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;
    public float alpha { get => alphaV; set => alphaV = Math.Clamp(value, 0f, 1f); }
}

/// <summary>Clips the drawing and the pointer hits of its descendants to its own rectangle.</summary>
public sealed class RectMask : Component { }
