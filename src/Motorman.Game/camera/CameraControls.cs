namespace Motorman.Cameras;

/// <summary>The state of the signal view.</summary>
public enum SignalAssign { NoSignalAssigned = 0, SignalAssigned = 1, NextSignalFound = 2 }

/// <summary>Places the main camera in the views the player cycles through and frames the train at a stop.</summary>
public sealed partial class CameraControls : Component
{
    public Camera? mainCamera;
    public int totalCams = 14;
    public int CamCount = -1;
    public int prevCamCount;
    public GameObject?[] CamposObjects = new GameObject?[14];
    public bool[] isCameraEnabled = new bool[14];
    public GameObject? otherTarget, train_player;

    public static int cameraEnabledCount;
    public static GameObject? headLight, cabinHighPoly, cabinLowPoly, cabinLight, ultralightBeam;

    public void Init() => throw new NotImplementedException();
    public void NextCamera() => throw new NotImplementedException();
    public void CameraScripts(int camnumber) => throw new NotImplementedException();
    public IEnumerator<Wait> StationCamera(TrackItem? cameraStation, bool firstime) => throw new NotImplementedException();
    public IEnumerator<Wait> CareerScenarioDBHide() => throw new NotImplementedException();
}
