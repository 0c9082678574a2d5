using System.Numerics;

namespace Motorman.Engine.UI;

/// <summary>Feeds the UI from the runtime's input snapshot: the primary mouse button is the primary touch.</summary>
public static class UiInput
{
    private static readonly Func<PointerSample> Reader = Read;

    /// <summary>Installs the UI event system on <paramref name="rt"/> reading the pointer from <see cref="Input"/>.</summary>
    public static UiEventSystem InstallWithInput(EngineRuntime rt)
    {
        var ui = UiEventSystem.Install(rt);
        ui.pointerSource = Reader;
        return ui;
    }

    private static PointerSample Read()
    {
        var p = Input.mousePosition;
        return new PointerSample(new Vector2(p.X, p.Y), Input.GetMouseButtonDown(0), Input.GetMouseButton(0),
            Input.GetMouseButtonUp(0), Input.mouseScrollDelta);
    }
}
