using System.Numerics;
using Motorman.Engine.UI;

namespace Motorman.Engine.Tests.UI;

/// <summary>A headless runtime with the UI event system and one 1280x720-reference canvas.</summary>
internal sealed class UiWorld : IDisposable
{
    public readonly HeadlessHost host;
    public readonly UiEventSystem events;
    public readonly Canvas canvas;

    public UiWorld(int width = 1280, int height = 720)
    {
        host = new HeadlessHost { width = width, height = height };
        Screen.Configure(host.runtime, width, height); // the host reports its size again on every step
        events = UiEventSystem.Install(host.runtime);
        canvas = UiFactory.CreateCanvas("Canvas");
    }

    public Transform root => canvas.transform;

    /// <summary>Lets set-ups run (canvases register when enabled).</summary>
    public void Settle(int frames = 1) => host.RunFrames(frames);

    /// <summary>One frame with the pointer in the given state (pixels, bottom-left origin).</summary>
    public void Pointer(Vector2 pixel, bool down = false, bool held = false, bool up = false, Vector2 scroll = default)
    {
        events.Feed(new PointerSample(pixel, down, held, up, scroll));
        host.Step();
    }

    public void Dispose() => host.Dispose();
}

/// <summary>Records widget events in the order they happen.</summary>
internal sealed class EventLog
{
    public readonly List<string> entries = new();
    public void Wire(Button b, string name)
    {
        b.onDown.AddListener(() => entries.Add(name + ".down"));
        b.onUp.AddListener(() => entries.Add(name + ".up"));
        b.onClick.AddListener(() => entries.Add(name + ".click"));
    }
    public override string ToString() => string.Join(",", entries);
}
