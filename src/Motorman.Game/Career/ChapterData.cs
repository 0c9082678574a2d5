using Motorman.Engine.UI;

namespace Motorman.Career;

/// <summary>
/// A career chapter: the experiences of one route in display order, the level-selection panel the
/// level screen shows for it, and the figures its crowds use. The chapter object also has a child
/// "Parent" whose children are the experience buttons, one per experience in the same order.
/// </summary>
public sealed class ChapterData : Component
{
    public const string ButtonsParent = "Parent";

    public GameObject? chapterLevelUI;
    public List<GameObject> male = new();
    public List<GameObject> female = new();
    public GameObject[] vendor = Array.Empty<GameObject>();
    /// <summary>The experiences in display order; each carries a <see cref="ChapterExperience"/>.</summary>
    public GameObject[] levels = Array.Empty<GameObject>();

    /// <summary>The experience at <paramref name="index"/>, or null when there is none there.</summary>
    public ChapterExperience? Experience(int index)
    {
        if (index < 0 || index >= levels.Length || !EngineObject.IsAlive(levels[index])) return null;
        return levels[index].GetComponent<ChapterExperience>();
    }

    /// <summary>The sub-levels of every experience, for counting.</summary>
    public int ExperienceCount => levels.Length;
}

/// <summary>One experience of a chapter: a ladder of sub-levels, each a ready-made run.</summary>
public sealed class ChapterExperience : Component
{
    public string title = "";
    public string Description = "";
    public Sprite? thumbNail;
    /// <summary>The sub-levels in order.</summary>
    public GameData[] levels = Array.Empty<GameData>();
    public int vendorCrowdInside;
    public int vendorCrowdOutside;
    public int maleCrowdPercentage = 50;
    public int femaleCrowdPercentage = 50;
    public bool loop;
    public int timer;
    /// <summary>The experience's special objects, placed in a run by its mechanism.</summary>
    public GameObject? modelobject;
    public Vector3 targetPosition;
    public bool istarget;
    public bool islocal;
    public bool isRewards;
    /// <summary>Computed from the saved progress: how many sub-levels are finished.</summary>
    public int levelCompletion;

    /// <summary>The sub-level at <paramref name="index"/>, or null when there is none there.</summary>
    public GameData? Level(int index) =>
        index >= 0 && index < levels.Length && EngineObject.IsAlive(levels[index]) ? levels[index] : null;
}

/// <summary>The chapter screen's info panel.</summary>
public sealed class ChapterDetails : Component
{
    public Image? BgImage;
    public Text? chapterName;
    public Text? chapterDescription;
}

/// <summary>An experience button of the level screen: its completion text and bar.</summary>
public sealed class Experience : Component
{
    public Text? lecelCompletion;
    public Image? completionBar;
}

/// <summary>A sub-level indicator of the level screen.</summary>
public sealed class LevelInfo : Component
{
    public Image? lockAndUnlock;
    public Sprite? lockSprite;
    public Sprite? unlockSprite;
    public Sprite? tickSprite;
}

/// <summary>The bounds of an experience's special area.</summary>
public sealed class CareerMachanism : Component
{
    public GameObject? Experience_Bounds;
}
