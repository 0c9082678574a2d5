using System.Numerics;
using Motorman.Engine;
using Motorman.Run;

namespace Motorman.Content.Hud;

/// <summary>
/// The driving desk of a run ("InputController": canvas widgets, the 3D levers seen by their own camera, the
/// readouts, the message board, the pause menu and the report) and the stop marker board ("Assets/Stopper").
/// </summary>
/// <remarks>
/// Canvas: reference 1920 by 1080 (see <see cref="CanvasMatch"/>), so the positions the driving code writes
/// (board (4, 449), report x -229, the forward/reverse pair near (793, 341)) are offsets from the window's centre
/// in a frame about 1080 units high. The levers are 3D pieces on <see cref="HudLayer"/>, 5000 below
/// the scene, drawn only by "Camera_HUD".
/// </remarks>
public static class DeskTemplates
{
    public const string StopperPath = "Assets/Stopper";

    /// <summary>The layer of the desk's 3D pieces: only "Camera_HUD" draws it, and the main camera must not.</summary>
    public const int HudLayer = Motorman.Cameras.CameraLayers.Hud;
    public const int HudMask = 1 << HudLayer;

    /// <summary>Where the desk's 3D pieces sit, far from any scenery.</summary>
    public static readonly Vector3 HudOrigin = new(0f, -5000f, 0f);

    public static readonly Vector2 CanvasReference = new(1920f, 1080f);

    /// <summary>
    /// How the canvas fits a window: 0.42 of the way from width to height. The positions the driving code writes
    /// need both ends of the aspect range: the forward/reverse pair at x 775 to 815 on 5:4 and 4:3 windows and the
    /// board at y 449 on 21:9 ones stay inside the window only for a match between about 0.36 and 0.47.
    /// </summary>
    public const float CanvasMatch = 0.42f;

    /// <summary>
    /// The desk is authored for the widest windows (21:9, 2560 by 1080), whose layout the driving code keeps; for
    /// narrower ones it refits "Camera_HUD" and moves a few widgets per aspect band. Every band keeps the desk camera
    /// about <see cref="HudHalfWidth"/> wide either side, so the levers stay at the same fraction of the width.
    /// </summary>
    public const float AuthoredAspect = 2560f / 1080f;

    public const float HudHalfWidth = 5.17f;

    /// <summary>The authored orthographic half height of "Camera_HUD".</summary>
    public const float HudOrthoSize = 2.18f;

    /// <summary>The half height the driving code gives "Camera_HUD" on a 16:9 window.</summary>
    public const float HudOrthoSize16x9 = 2.91f;

    /// <summary>"trainspeed_Text"'s starting colour; the overspeed red replaces exactly this yellow.</summary>
    public static readonly Color32 SpeedYellow = new(255, 209, 0, 255);

    /// <summary>Where the signal lamp stands for each aspect, in its panel's units: red, yellow, green.</summary>
    public static readonly IReadOnlyList<Vector3> LampMarks = new Vector3[]
    {
        new(-241.5856f, -2231.177f, 3839.565f),
        new(-241.5856f, -1910f, 3839.565f),
        new(-241.5856f, -1632f, 3839.565f),
    };

    public static void Register()
    {
        Templates.Register(SceneNames.InputController, DeskBuilder.Build);
        Templates.Register(StopperPath, StopperModel.Build);
    }

    /// <summary>Registers the templates and the developer scene that shows the desk over a plain sky.</summary>
    public static void RegisterShowcase()
    {
        Register();
        DeskShowcase.Register();
    }
}
