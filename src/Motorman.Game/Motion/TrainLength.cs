namespace Motorman.Motion;

/// <summary>The distance between a car's front point and its rear point; the consist builder spaces the points by it.</summary>
public sealed class TrainLength : Component
{
    public float length;
}
