namespace Motorman.Engine;

/// <summary>One state of an <see cref="Animator"/>, as data.</summary>
public sealed class AnimatorClip
{
    public string name = "";
    /// <summary>Seconds for one pass at speed 1.</summary>
    public float length = 1f;
    public bool loop = true;
    /// <summary>Peak side-to-side tilt of the animator's pose target, in degrees, once per pass.</summary>
    public float swayDegrees;

    public AnimatorClip() { }

    public AnimatorClip(string name, float length, bool loop = true, float swayDegrees = 0f)
    {
        this.name = name;
        this.length = length;
        this.loop = loop;
        this.swayDegrees = swayDegrees;
    }
}
