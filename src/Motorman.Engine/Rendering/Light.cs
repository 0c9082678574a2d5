namespace Motorman.Engine;

public enum LightType { Directional, Point, Spot }

/// <summary>A light source. Directional lights shine along the object's +Z; spots too, within <see cref="spotAngle"/>.</summary>
public sealed class Light : Component
{
    public LightType type = LightType.Point;
    public Color color = Color.white;
    public float intensity = 1f;
    /// <summary>Reach of point and spot lights in world units.</summary>
    public float range = 10f;
    /// <summary>Full cone angle of a spot light, degrees.</summary>
    public float spotAngle = 30f;

    [NonSerialized] private bool listed;

    protected internal override void OnEnable()
    {
        var w = RenderWorld.For(this);
        if (w != null && !listed) { w.lights.Add(this); listed = true; }
    }

    protected internal override void OnDisable()
    {
        var w = RenderWorld.For(this);
        if (w != null && listed) { w.lights.Remove(this); listed = false; }
    }

    protected internal override void OnDestroy() => OnDisable();
}
