namespace Motorman.Env;

/// <summary>Keeps the sky object over the camera: at the camera's x and z, at height 95.</summary>
public sealed class SkyboxApplying : Component
{
    public const string CameraName = "Main Camera(Clone)";
    public const float Height = 95f;

    public GameObject? mycam;

    protected override void Start() => mycam = GameObject.Find(CameraName);

    protected override void Update()
    {
        // The run's camera is made after the sky, so keep looking for it until it is there.
        if (!EngineObject.IsAlive(mycam))
        {
            mycam = GameObject.Find(CameraName);
            if (mycam == null) return;
        }
        var p = mycam!.transform.position;
        transform.position = new Vector3(p.X, Height, p.Z);
    }
}
