/*
 * Holds one run's penalties, stop counts and accuracy points on the component instance, which the
 * player's train manager reaches through its scoremanager field. Everything starts at zero or null
 * except the two limits.
 */
namespace Motorman.Driving;

/// <summary>Counts the faults and the quality of the stops of one run.</summary>
public sealed class ScoreManager : Component
{
    public float penalty;
    public float speedPenalty;
    public float stationMissedPenalty;
    public int comfort;
    public int stationsStopped;
    public float stopAccuracyPoints;
    public float stopAverageAccuracyPoints, missionPoints, experiencePoints;
    public TaskHandle? speedComfortCheckRoutine;
    public int level;
    public int missedStationID;
    public int speedPenaltyCheck;
    /// <summary>
    /// A signed pair around zero, braking negative and acceleration positive, so swapping the signs
    /// would turn the band inside out.
    /// </summary>
    public int brakingLimit = -10, accelerationLimit = 10;

    public void Init() => throw new NotImplementedException();
    public void PenaliseForSpeed(bool penalise) => throw new NotImplementedException();
    public void PenaliseForStationMissed(int stationID) => throw new NotImplementedException();
    public void PenaliseForComfort() => throw new NotImplementedException();
    public IEnumerator<Wait> SpeedComfortCheckRoutine() => throw new NotImplementedException();
}
