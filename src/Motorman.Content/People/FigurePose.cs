using System.Numerics;
using Motorman.Engine;

namespace Motorman.Content.People;

/// <summary>
/// Swings a figure's arms and legs from its animator's clip: a stride while walking, a slow shift of weight
/// while standing. It poses only when the animator steps, so a hidden or frozen figure costs nothing.
/// </summary>
public sealed class FigurePose : Component
{
    public Transform? legL, legR, armL, armR;
    public Animator? animator;
    public float strideDegrees = 26f, armDegrees = 18f, idleDegrees = 3f;

    [NonSerialized] private Action<Animator>? onPosed;
    [NonSerialized] private Animator? listening;

    protected override void OnEnable()
    {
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

    private void Pose(Animator a)
    {
        float s = MathF.Sin(a.normalizedTime * 2f * MathF.PI);
        bool walking = a.currentStateName == "walk";
        float leg = walking ? strideDegrees * s : 0f;
        float arm = walking ? armDegrees * s : idleDegrees * s;
        const float d = MathF.PI / 180f;
        if (legL != null) legL.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, leg * d);
        if (legR != null) legR.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -leg * d);
        if (armL != null) armL.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -arm * d);
        if (armR != null) armR.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, arm * d);
    }
}
