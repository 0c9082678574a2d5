using System.Globalization;

namespace Motorman.Career;

/// <summary>
/// The experience of a career run: places the experience's special objects in the player's coaches
/// or, for line maintenance, places the crews beside the track as the train takes each new target
/// station, and halves every speed limit while the train is near a crew.
/// </summary>
public sealed class ChapterExperienceMechanism : Component
{
    /// <summary>Limits are halved from this distance before a crew ...</summary>
    public const float SlowZone = 200f;
    /// <summary>... until the train is this close to it.</summary>
    public const float ReachedCrew = 5f;
    /// <summary>"APPROACHING LINE MAINTENANCE AREA. GO SLOWLY."</summary>
    public const int MaintenanceMessage = 41;
    /// <summary>The prefix of a crew object's name: then the track's name, "_" and the target station id.</summary>
    public const string CrewPrefix = "People_";

    public ChapterExperience? chapterdata;
    public GameObject? chapterModel;
    public GameObject? playerObject;
    public GameObject? soundModel;
    public float dis;
    public bool distanceOn;
    public bool is_line_maitence;
    public bool IsMessageChange;
    public int dir;
    public Color lightColor;
    public int type;
    public int Sublevel;
    public Vector3 lastPos;

    // The limits were halved for the crew being approached; cleared when they are restored.
    [NonSerialized] private bool slowed;

    /// <summary>Called once the player's train exists: reads the run's experience and places its
    /// special object in the coach it rides in.</summary>
    public void Init()
    {
        Sublevel = Prefs.GetInt("SublevelSelection");
        distanceOn = false;
        slowed = false;
        chapterdata = Game.CareerLevel;
        var model = chapterdata != null && EngineObject.IsAlive(chapterdata) ? chapterdata.modelobject : null;
        switch (Game.experience_type)
        {
            case ExperiencesType.Dabbawala:
            case ExperiencesType.Vendors:
            case ExperiencesType.Visarjan:
                if (model != null) PlaceInCoach(model, 1, true);
                break;
            case ExperiencesType.Maintenance:
                is_line_maitence = true;
                break;
            default:
                if (model != null) PlaceInCoach(model, 2, false);
                break;
        }
    }

    private void PlaceInCoach(GameObject model, int coach, bool zeroRotation)
    {
        var interior = CoachInterior(coach);
        if (interior == null)
        {
            Log.Warning("ChapterExperienceMechanism: coach " + coach + " of the player's train has no \"" + SceneNames.Interior + "\"; the experience's objects are not placed");
            return;
        }
        chapterModel = EngineObject.Instantiate(model, interior);
        chapterModel.name = model.name;
        chapterModel.SetActive(true);
        chapterModel.transform.localPosition = Vector3.Zero;
        if (zeroRotation) chapterModel.transform.localRotation = Quaternion.Identity;
    }

    /// <summary>"Interior" of coach <paramref name="index"/> of the player's coach list, or null.</summary>
    private static Transform? CoachInterior(int index)
    {
        var ptm = Game.playerTrainManager;
        if (ptm == null || !EngineObject.IsAlive(ptm) || index < 0 || index >= ptm.coachlist.Count) return null;
        var coach = ptm.coachlist[index];
        return EngineObject.IsAlive(coach) ? coach.transform.Find(SceneNames.Interior) : null;
    }

    /// <summary>
    /// The player's train has taken target station <paramref name="station_id"/> while on track
    /// <paramref name="name"/>: in a maintenance run, every crew named for that track and station is
    /// placed, with its sound.
    /// </summary>
    public void ObjectOnorOff(int station_id, string? name, GameObject? player)
    {
        if (Game.experience_type != ExperiencesType.Maintenance) return;
        var model = chapterdata != null && EngineObject.IsAlive(chapterdata) ? chapterdata.modelobject : null;
        if (model == null || name == null) return;
        string wanted = CrewPrefix + name + "_" + station_id.ToString(CultureInfo.InvariantCulture);
        var groups = model.transform;
        for (int g = 0; g < groups.childCount; g++)
        {
            var group = groups.GetChild(g);
            for (int c = 0; c < group.childCount; c++)
            {
                var crew = group.GetChild(c);
                if (crew.gameObject.name != wanted) continue;
                PlaceCrew(model, group, crew.gameObject, player);
            }
        }
    }

    private void PlaceCrew(GameObject model, Transform group, GameObject crew, GameObject? player)
    {
        IsMessageChange = true;
        distanceOn = true;
        playerObject = player;
        chapterModel = EngineObject.Instantiate(crew, crew.transform.position, crew.transform.rotation);
        chapterModel.name = crew.name;
        chapterModel.SetActive(true);
        lastPos = crew.transform.localPosition;
        var route = Game.gameData != null ? Game.gameData.route : Route.Mumbai;
        if (route == Route.Mumbai)
        {
            // The group's first child is its work sound.
            if (group.childCount > 0) soundModel = EngineObject.Instantiate(group.GetChild(0).gameObject, group.GetChild(0).position, group.GetChild(0).rotation);
        }
        else
        {
            // The Chennai model keeps one sound, its fourth child, for every crew.
            if (model.transform.childCount > 3)
            {
                soundModel = EngineObject.Instantiate(model.transform.GetChild(3).gameObject, chapterModel.transform);
                soundModel.transform.localPosition = Vector3.Zero;
            }
            chapterModel.transform.position -= chapterModel.transform.forward;
        }
        if (soundModel != null) soundModel.SetActive(true);
    }

    protected override void Update()
    {
        try { DistanceTest(); }
        catch (Exception e) { FeatureManager.handleException(e.ToString()); }
    }

    /// <summary>
    /// Near a placed crew the limits are halved: from 200 units before it until the train is within 5
    /// units of it, the message shown once. A train that passes the crew further off than 5 units
    /// (another track, a turn back) gets its limits back once it is more than 200 units away again.
    /// </summary>
    internal void DistanceTest()
    {
        if (!distanceOn || !EngineObject.IsAlive(playerObject) || !EngineObject.IsAlive(chapterModel)) return;
        if (Game.experience_type != ExperiencesType.Maintenance) return;
        dis = Vector3.Distance(playerObject!.transform.position, chapterModel!.transform.position);
        if (dis < SlowZone)
        {
            Game.chapterSpeedLimitChanges = 2;
            slowed = true;
            if (IsMessageChange)
            {
                var board = MessageBoard();
                if (board != null) board.messageQueue(MaintenanceMessage);
                IsMessageChange = false;
            }
            if (dis < ReachedCrew)
            {
                distanceOn = false;
                slowed = false;
                Game.chapterSpeedLimitChanges = 1;
            }
        }
        else if (slowed)
        {
            distanceOn = false;
            slowed = false;
            Game.chapterSpeedLimitChanges = 1;
        }
    }

    private static MessageSystem? MessageBoard()
    {
        var ptm = Game.playerTrainManager;
        if (ptm != null && EngineObject.IsAlive(ptm) && ptm.messageSystem != null && EngineObject.IsAlive(ptm.messageSystem))
            return ptm.messageSystem;
        var menu = GameObject.Find(SceneNames.MessageMenu);
        return menu != null ? menu.GetComponent<MessageSystem>() : null;
    }
}
