namespace Motorman.Engine;

internal enum WaitKind : byte { NextFrame = 0, Frames, Seconds, RealSeconds, Until, EndOfFrame, For }

/// <summary>
/// What a stepped task yields. A struct, so yielding one from an <c>IEnumerator&lt;Wait&gt;</c> never
/// allocates; only <see cref="Until"/> costs whatever its delegate costs.
/// </summary>
public readonly struct Wait
{
    internal readonly WaitKind kind;
    internal readonly int frames;
    internal readonly float seconds;
    internal readonly Func<bool>? condition;
    internal readonly IWaitable? operation;

    private Wait(WaitKind kind, int frames = 0, float seconds = 0f, Func<bool>? condition = null, IWaitable? operation = null)
    {
        this.kind = kind;
        this.frames = frames;
        this.seconds = seconds;
        this.condition = condition;
        this.operation = operation;
    }

    /// <summary>Resume in the next frame's task phase.</summary>
    public static Wait NextFrame => default;

    /// <summary>Resume exactly <paramref name="n"/> frames later (0 continues at once).</summary>
    public static Wait Frames(int n) => new(WaitKind.Frames, frames: n);

    /// <summary>Resume at the first frame at which the scaled time passed since the wait began reaches
    /// <paramref name="s"/>; never in the frame the wait began. Frozen while the time scale is 0.</summary>
    public static Wait Seconds(float s) => new(WaitKind.Seconds, seconds: s);

    /// <summary>As <see cref="Seconds"/> but in unscaled time, so it runs on during a pause.</summary>
    public static Wait RealSeconds(float s) => new(WaitKind.RealSeconds, seconds: s);

    /// <summary>Tested at once; when false, tested again once per frame until it holds.</summary>
    public static Wait Until(Func<bool> condition) => new(WaitKind.Until, condition: condition);

    /// <summary>As <see cref="Until"/> with the condition negated.</summary>
    public static Wait While(Func<bool> condition) => new(WaitKind.Until, condition: () => !condition());

    /// <summary>Resume after this frame has been drawn.</summary>
    public static Wait EndOfFrame => new(WaitKind.EndOfFrame);

    /// <summary>Resume in the first frame after <paramref name="op"/> reports done.</summary>
    public static Wait For(IWaitable op) => new(WaitKind.For, operation: op);
}
