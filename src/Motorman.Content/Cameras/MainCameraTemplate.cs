using Motorman.Cameras;
using Motorman.Engine;

namespace Motorman.Content.Cameras;

/// <summary>
/// "Assets/Main Camera": the run's main camera with its listener and the behaviours the views switch
/// on and off. Every behaviour starts off; the camera controls turn on the ones a view needs.
/// </summary>
public static class MainCameraTemplate
{
    public const string Path = "Assets/Main Camera";

    /// <summary>Registers the template; calling it again is harmless.</summary>
    public static void Register() => Templates.Register(Path, Build);

    private static GameObject Build()
    {
        var root = new GameObject("Main Camera") { tag = Camera.MainCameraTag };

        var cam = root.AddComponent<Camera>();
        cam.nearClipPlane = 0.07f;
        cam.fieldOfView = 60f;
        cam.farClipPlane = 200f;
        // The desk and the route-watch frame have their own cameras; drawn by this one too they would float in the scene.
        cam.cullingMask = ~((1 << CameraLayers.Hud) | (1 << CameraLayers.RouteWatch));

        root.AddComponent<AudioListener>();

        var follow = root.AddComponent<SmoothFollow>();
        follow.heightDamping = 4f;
        follow.rotationDamping = 3f;
        follow.enabled = false;

        root.AddComponent<LookAtTarget>().enabled = false;

        var orbit = root.AddComponent<MouseOrbit>();
        orbit.Distance = 10f;
        orbit.xSpeed = 10f;
        orbit.ySpeed = 40f;
        orbit.yMaxLimit = 80f;
        orbit.xMinLimit = -30f;
        orbit.xMaxLimit = 30f;
        orbit.enabled = false;

        var rotate = root.AddComponent<CamRotate>();
        rotate.xSpeed = 80f;
        rotate.ySpeed = 40f;
        rotate.enabled = false;

        var free = root.AddComponent<CameraRotation>();
        free.speed = 100f;
        free.cameraZoon = 10f;
        free.minZ = -8.5f;
        free.maxZ = -2.5f;
        free.startPosition = new System.Numerics.Vector3(0f, 0f, -6f);
        free.zoomed = root.transform;
        free.enabled = false;

        return root;
    }
}
