using Motorman.Engine.UI;

namespace Motorman.Hud;

/// <summary>The slot of a driving readout.</summary>
public enum AlertType
{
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
    /// <summary>The name of the next station, beside its distance; a desk may have none.</summary>
    public Text? stationName;
    /// <summary>How hard the train brakes, in per cent; a desk may have none.</summary>
    public Text? brakeShare;

    public static readonly Color32 LampRed = new(255, 0, 0, 255);

    public void init()
    {
        try
        {
            SignalDisplay = GameObject.Find(SceneNames.SignalDisplay);
            SignalLight = GameObject.Find(SceneNames.SignalLight);
            var lamp = SignalLight != null ? SignalLight.GetComponent<Graphic>() : null;
            if (lamp != null) lamp.color32 = LampRed;
            textBottom = GameObject.Find(SceneNames.TextBottom);

            for (int slot = 0; slot <= (int)AlertType.upcoming_speedlimit_number; slot++)
                text_parent[slot] = GameObject.Find(((AlertType)slot).ToString());
            for (int slot = 0; slot <= (int)AlertType.upcoming_speedlimit_dist; slot++)
            {
                string name = ((AlertType)slot).ToString();
                alertText[slot] = FindText(name + SceneNames.TextSuffix);
                alertLabel[slot] = FindText(name + SceneNames.LabelSuffix);
                alertUnit[slot] = FindText(name + SceneNames.UnitSuffix);
            }
            alertText[(int)AlertType.acceleration] = FindText(SceneNames.AccelerationText);
            alertText[(int)AlertType.message] = FindText(SceneNames.MessageText);
            alertText[(int)AlertType.upcoming_speedlimit_number] = FindText(SceneNames.UpcomingSpeedLimitText);
            stationName = FindText(SceneNames.NextStationName);
            brakeShare = FindText(SceneNames.BrakeText);

            var signal = alertText[(int)AlertType.upcoming_signal];
            if (signal != null) signal.text = "60";
            for (int slot = (int)AlertType.next_station; slot < alertText.Length; slot++)
                if (alertText[slot] != null) alertText[slot]!.text = "";
            if (textBottom != null) textBottom.SetActive(false);
            // Nothing is known yet: the signal card, the changer and the next limit stay hidden until the
            // driving rules have something to show.
            new DeskPresenter().reset();
        }
        catch (Exception e)
        {
            FeatureManager.handleException(e.ToString());
        }
    }

    private static Text? FindText(string name)
    {
        var go = GameObject.Find(name);
        return go != null ? go.GetComponent<Text>() : null;
    }

    /// <summary>Shows the bottom strip while a route is driven; the route-watch view hides it.</summary>
    public void PathFound(bool check)
    {
        if (textBottom != null) textBottom.SetActive(check);
    }
}
