namespace Motorman.Run;

/// <summary>Names of the objects and templates the game looks up in what the content builds. Both sides
/// use these, so a renamed object cannot silently leave a lookup finding nothing.</summary>
public static class SceneNames
{
    // The driving desk: its template key (also the name of its root) and the widgets the game finds in it.
    public const string InputController = "InputController";
    public const string MessagingSystem = "MessagingSystem";
    public const string MessageMenu = "MessageMenu";
    public const string MessageText = "message_Text";
    public const string AccelerationText = "acceleration_Text";
    public const string UpcomingSpeedLimitText = "upcoming_speedlimit_number_Text";
    public const string NextStationName = "next_station_Name";
    public const string BrakeText = "brake_Text";
    // The help overlay under the message board: the pointing arrow, its holder, the hint's panel and text.
    public const string ArrowParent = "arrowParent";
    public const string HelpArrow = "helpArrow";
    public const string HelpMenu = "HelpMenu";
    public const string HelpText = "HelpText";
    public const string SkipHelp = "skipHelp";
    public const string SignalDisplay = "SignalDisp";
    public const string SignalLight = "signallight";
    public const string TextBottom = "textBottom";
    public const string LogText = "logtext";

    // A readout's parts: its slot's name (an AlertType) followed by one of these.
    public const string TextSuffix = "_Text";
    public const string LabelSuffix = "_Label";
    public const string UnitSuffix = "_Unit";

    // The route's scene.
    public const string TrackManager = "TrackManager";
    public const string MainSplines = "main Splines";
    public const string TrackSet = "TrackSet";
    public const string WeatherInitialiser = "WeatherInitialiser";
    public const string MumbaiRoot = "Vantory_MK3";
    /// <summary>Under the track set: the holder of the signals' and station points' holders.</summary>
    public const string Others = "Others";
    public const string Signals = "signal";
    public const string StationPoints = "station points";

    // A signal's children: its lamp and the point the signal camera view looks from.
    public const string SignalLamp = "SignalRed";
    public const string SignalCamera = "campos4";

    // Parts of engine and coach models.
    public const string CabinLight = "cabinlight";
    public const string EngineExterior = "WAP_new";
    public const string Exterior = "Exterior";
    public const string Interior = "Interior";
    /// <summary>The holder of a career run's experience component.</summary>
    public const string CareerObject = "CareerObject";
    public const string HeadLightBeams = "UltralightBeam";
    public const string DriverEye = "pos0";
    public const string PantographArm = "pantograph-01";
    public const string PantographHead = "pantograph-02";
}
