using Motorman.Engine;

namespace Motorman.Services;

/// <summary>
/// Writes failure reports to the engine log at error level, folding bursts. A failure in per-frame
/// code repeats every frame; writing each one would bury everything else in the log. The first
/// occurrence of a text is written at once, further identical texts inside the window are only
/// counted, and when the window closes the text is written once more with "(repeated N times)".
/// A few texts are tracked at the same time, so two failures taking turns every frame fold as well.
/// A text that is not being tracked is always written: distinct reports are never lost.
/// </summary>
public sealed class FailureReporter : IFrameHook
{
    public const double DefaultWindowSeconds = 2.0;
    private const int Slots = 8;

    private readonly Func<double> clock;
    private readonly object gate = new();
    private readonly string?[] texts = new string?[Slots];
    private readonly double[] openedAt = new double[Slots];
    private readonly int[] repeats = new int[Slots];

    internal bool attached;

    /// <param name="clock">Real seconds; pausing the game must not stretch the window.</param>
    public FailureReporter(Func<double> clock, double windowSeconds = DefaultWindowSeconds)
    {
        ArgumentNullException.ThrowIfNull(clock);
        if (!(windowSeconds >= 0)) throw new ArgumentOutOfRangeException(nameof(windowSeconds));
        this.clock = clock;
        WindowSeconds = windowSeconds;
    }

    public double WindowSeconds { get; }

    public void Report(string? text)
    {
        text ??= string.Empty;
        lock (gate)
        {
            double now = clock();
            CloseExpired(now);
            int free = -1, oldest = 0;
            for (int i = 0; i < Slots; i++)
            {
                string? t = texts[i];
                if (t == null)
                {
                    if (free < 0) free = i;
                    continue;
                }
                if (string.Equals(t, text, StringComparison.Ordinal))
                {
                    repeats[i]++;
                    return;
                }
                if (openedAt[i] < openedAt[oldest]) oldest = i; // only consulted when every slot is taken
            }
            int slot = free >= 0 ? free : oldest;
            if (free < 0) Close(slot);
            texts[slot] = text;
            openedAt[slot] = now;
            repeats[slot] = 0;
            FeatureManager.SendEmail(text);
        }
    }

    /// <summary>Closes the windows whose time is up; runs every frame once attached to a runtime.</summary>
    public void Tick()
    {
        lock (gate) CloseExpired(clock());
    }

    /// <summary>Writes every pending repeat count now (at quit, or before reading the log).</summary>
    public void Flush()
    {
        lock (gate)
        {
            for (int i = 0; i < Slots; i++)
                if (texts[i] != null) Close(i);
        }
    }

    void IFrameHook.OnPhase(FramePhase phase)
    {
        if (phase == FramePhase.FrameEnd) Tick();
    }

    private void CloseExpired(double now)
    {
        for (int i = 0; i < Slots; i++)
            if (texts[i] != null && now - openedAt[i] >= WindowSeconds) Close(i);
    }

    private void Close(int slot)
    {
        string text = texts[slot]!;
        int n = repeats[slot];
        texts[slot] = null;
        repeats[slot] = 0;
        if (n > 0) FeatureManager.SendEmail($"{text} (repeated {n} times)");
    }
}
