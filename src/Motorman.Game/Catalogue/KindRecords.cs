namespace Motorman.Catalogue;

// One kind record sits on every catalogue entry object, beside its AssetBundleClass.

public sealed class EngineClass : Component
{
    /// <summary>Passenger engines use passenger platforms; any other job uses platforms of both kinds.</summary>
    public JobType jobType;
    public MotiveType motiveType;
    // Display texts of the engine screen and the store.
    public string speedValue = "";
    public string powerValue = "";
    public string serviceValue = "";
    public string operatorValue = "";
    /// <summary>Becomes the run's train name when the engine is chosen.</summary>
    public string nameValue = "";
    public string jobValue = "";
    /// <summary>Top speed in km/h, enforced by the player's supervision.</summary>
    public int maxspeed;
    public string description = "";
    public bool locked;
    public bool IsExpress;
}

public sealed class ChapterClass : Component
{
    public string chapter_name = "";
    public string description = "";
    /// <summary>A locked chapter is neither loaded nor counted in career progress.</summary>
    public bool chapterLocked;
    public List<int> dependencies = new();
}

public sealed class SoundClass : Component
{
    public int engineID;
    public string description = "";
    public AudioSource? engineClip;
    public AudioSource? hornClip;
}

public sealed class RouteClass : Component
{
    /// <summary>The route's display name; the entry object's own name stays on <c>gameObject.name</c>.</summary>
    public new string name = "";
    public string description = "";
    public Color[] trainColor = Array.Empty<Color>();
    public Color routeColor;
    public bool ComingSoon;
    public string routeTrainName = "";
}

public sealed class ExpressClass : Component
{
    /// <summary>The train's display name; the entry object's own name stays on <c>gameObject.name</c>.</summary>
    public new string name = "";
    /// <summary>Catalogue id of the engine entry that pulls this train.</summary>
    public int engine_id;
    public int coach_id;
    public int num_of_coaches;
    /// <summary><see cref="ExpressType.important"/> is an express; anything else a local train.</summary>
    public ExpressType type;
}

/// <summary>A coach record; no catalogue slot holds coaches yet.</summary>
public sealed class CoachClass : Component
{
    public CoachType coachType;
    public string nameValue = "";
    public string description = "";
    public bool locked;
}
