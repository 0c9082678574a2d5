using Motorman.Engine;
using Motorman.Passengers;

namespace Motorman.Content.People;

/// <summary>A coach occupant sits when it was put on a seat point and stands anywhere else; decided once.</summary>
public sealed class OccupantPose : Component
{
    public const string StandingName = "Standing", SeatedName = "Seated";
    public GameObject? standing, seated;

    protected override void Start()
    {
        bool sit = false;
        for (var t = transform.parent; t != null; t = t.parent)
            if (t.name.StartsWith(SittingSetPrefix, StringComparison.Ordinal)) { sit = true; break; }
        standing?.SetActive(!sit);
        seated?.SetActive(sit);
    }

    // The built-in seat set and the downloaded one both start with this.
    private const string SittingSetPrefix = "PeoplePoints_Sitting";
}
