using Motorman.Engine.UI;

namespace Motorman.Hud;

/// <summary>The slot of a driving readout.</summary>
public enum AlertType
{
    /// <summary>
    /// The numbers index the arrays below and the member names are part of the scene object names,
    /// so renaming or renumbering a member changes what init finds.
    /// </summary>
    upcoming_signal = 0, upcoming_trackchange = 1, speedlimit = 2, trainspeed = 3, next_station = 4,
    upcoming_speedlimit_dist = 5, acceleration = 6, upcoming_speedlimit_number = 7, message = 8,
}

/// <summary>Finds the driving readouts by name and holds them by slot; the driving rules write them.</summary>
public sealed class MessagingSystem : Component
{
    public GameObject? SignalDisplay;
    public GameObject? SignalLight;
    public Texture2D?[] signaltex = new Texture2D?[3];
    public Text?[] alertText = new Text?[29];
    public Text?[] alertLabel = new Text?[29];
    public Text?[] alertUnit = new Text?[29];
    public GameObject?[] text_parent = new GameObject?[29];
    public GameObject? textBottom;

    public void init() => throw new NotImplementedException();
    public void PathFound(bool check) => throw new NotImplementedException();
}
