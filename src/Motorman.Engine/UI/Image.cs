using System.Numerics;

namespace Motorman.Engine.UI;

public enum ImageType { Simple, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>A rectangle drawn with a sprite (or plain colour), optionally filled partway.</summary>
public sealed class Image : Graphic
{
    public Sprite? sprite;
    public ImageType type = ImageType.Simple;
    public FillMethod fillMethod = FillMethod.Horizontal;
    /// <summary>Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial: 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int fillOrigin;
    public bool fillClockwise = true;
    public bool preserveAspect;
    private float fill = 1f;

    public float fillAmount { get => fill; set => fill = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f); }

    /// <summary>Whether a fill applies: a filled image with less than all of it shown.</summary>
    public bool isPartial => type == ImageType.Filled && fill < 1f;

    /// <summary>
    /// For horizontal and vertical fills: the shown part of <paramref name="r"/> and the matching
    /// fraction of the sprite (u0, v0, u1, v1 in 0..1 of the sprite rectangle).
    /// </summary>
    public UiRect LinearFill(UiRect r, out Vector4 uv)
    {
        float f = type == ImageType.Filled ? fill : 1f;
        if (fillMethod == FillMethod.Vertical)
        {
            float h = r.height * f;
            if (fillOrigin == 1) { uv = new Vector4(0, 1 - f, 1, 1); return new UiRect(r.x, r.yMax - h, r.width, h); }
            uv = new Vector4(0, 0, 1, f);
            return new UiRect(r.x, r.y, r.width, h);
        }
        float w = r.width * f;
        if (fillOrigin == 1) { uv = new Vector4(1 - f, 0, 1, 1); return new UiRect(r.xMax - w, r.y, w, r.height); }
        uv = new Vector4(0, 0, f, 1);
        return new UiRect(r.x, r.y, w, r.height);
    }

    /// <summary>
    /// For the radial fill: the outline of the shown wedge as a fan around the centre of
    /// <paramref name="r"/> (first point is the centre), clipped to the rectangle. Returns the point count
    /// (at most 7); <paramref name="normalised"/> receives the same points as 0..1 fractions of the rectangle.
    /// </summary>
    public int RadialFan(UiRect r, Span<Vector2> points, Span<Vector2> normalised)
    {
        float f = type == ImageType.Filled ? fill : 1f;
        if (f <= 0f) return 0;
        // Angles measured clockwise from the origin side, on the unit square around the centre.
        float start = fillOrigin switch { 1 => 0f, 2 => 90f, 3 => 180f, _ => -90f }; // degrees, counter-clockwise from +x
        float sweep = 360f * f * (fillClockwise ? -1f : 1f);
        int n = 0;
        normalised[n++] = new Vector2(0.5f, 0.5f);
        normalised[n++] = SquarePoint(start);
        // Square corners sit at 45 + 90k degrees; include the ones the sweep passes.
        float end = start + sweep;
        if (sweep < 0)
        {
            for (float corner = CornerBelow(start); corner > end; corner -= 90f) normalised[n++] = SquarePoint(corner);
        }
        else
        {
            for (float corner = CornerAbove(start); corner < end; corner += 90f) normalised[n++] = SquarePoint(corner);
        }
        normalised[n++] = SquarePoint(end);
        for (int i = 0; i < n; i++) points[i] = new Vector2(r.x + normalised[i].X * r.width, r.y + normalised[i].Y * r.height);
        return n;
    }

    private static float CornerAbove(float a) => MathF.Floor((a - 45f) / 90f) * 90f + 135f;
    private static float CornerBelow(float a) => MathF.Ceiling((a - 45f) / 90f) * 90f - 45f;

    /// <summary>Where a ray from the centre at <paramref name="deg"/> meets the unit square's edge (0..1 coordinates).</summary>
    private static Vector2 SquarePoint(float deg)
    {
        float rad = deg * (MathF.PI / 180f);
        float c = MathF.Cos(rad), s = MathF.Sin(rad);
        float k = 0.5f / MathF.Max(MathF.Abs(c), MathF.Abs(s));
        return new Vector2(0.5f + c * k, 0.5f + s * k);
    }
}
