using System.Numerics;
using Motorman.Engine;

namespace Motorman.Content.People;

/// <summary>
/// Swings a figure's arms and legs from its animator's clip while it walks. Standing, a figure is its one still
/// mesh in place of its five parts: a waiting crowd is a fifth of the objects to cull and draw, and nothing moves
/// that anyone would see from a train. It poses only when the animator steps, so a hidden or frozen figure costs
/// nothing.
/// </summary>
public sealed class FigurePose : Component
{
    public Transform? legL, legR, armL, armR;
    public Animator? animator;
    public float strideDegrees = 26f, armDegrees = 18f;
    /// <summary>The standing figure in one mesh, and the parts a walk swings (body, legs, arms).</summary>
    public GameObject? still;
    public GameObject[] parts = Array.Empty<GameObject>();

    [NonSerialized] private Action<Animator>? onPosed;
    [NonSerialized] private Animator? listening;
    [NonSerialized] private int shown = -1; // 0 still, 1 parts

    protected override void OnEnable()
    {
        Show(animator != null && animator.currentStateName == "walk");
        onPosed ??= Pose;
        if (animator != null && !ReferenceEquals(listening, animator))
        {
            animator.Posed += onPosed;
            listening = animator;
        }
    }

    protected override void OnDisable()
    {
        if (listening != null && onPosed != null) listening.Posed -= onPosed;
        listening = null;
    }

    private void Show(bool walking)
    {
        int want = walking || still == null ? 1 : 0;
        if (want == shown) return;
        shown = want;
        if (still != null) still.SetActive(want == 0);
        foreach (var p in parts) p.SetActive(want == 1);
    }

    private void Pose(Animator a)
    {
        bool walking = a.currentStateName == "walk";
        Show(walking);
        if (!walking && still != null) return;
        float s = MathF.Sin(a.normalizedTime * 2f * MathF.PI);
        float leg = walking ? strideDegrees * s : 0f;
        float arm = walking ? armDegrees * s : 0f;
        const float d = MathF.PI / 180f;
        if (legL != null) legL.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, leg * d);
        if (legR != null) legR.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -leg * d);
        if (armL != null) armL.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -arm * d);
        if (armR != null) armR.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, arm * d);
    }
}
