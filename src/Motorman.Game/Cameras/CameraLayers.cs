namespace Motorman.Cameras;

/// <summary>Object layers the cameras agree on with the driving desk.</summary>
public static class CameraLayers
{
    /// <summary>The desk's panel, levers and their colliders: drawn and hit only through the desk's camera.</summary>
    public const int Hud = 8;
    /// <summary>The route-watch window's frame and its touch targets: drawn only by the window's own camera.</summary>
    public const int RouteWatch = 9;
}
