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
    public int brakingLimit = -10, accelerationLimit = 10;

    /// <summary>The speed noted by the last comfort sample.</summary>
    public float sampledSpeed;

    public void Init()
    {
        speedPenalty = 0f;
        stationMissedPenalty = 0f;
        stopAverageAccuracyPoints = 0f;
        missionPoints = 0f;
        experiencePoints = 0f;
        speedPenaltyCheck = 0;
        stationsStopped = 0;
        stopAccuracyPoints = 0f;
        missedStationID = -100;
        comfort = 100;
        speedComfortCheckRoutine?.Stop();
        speedComfortCheckRoutine = StartTask(SpeedComfortCheckRoutine());
    }

    /// <summary>One point for an overspeed seen at two checks in a row, however long it lasts after that.</summary>
    public void PenaliseForSpeed(bool penalise)
    {
        if (!penalise)
        {
            speedPenaltyCheck = 0;
            return;
        }
        speedPenaltyCheck++;
        if (speedPenaltyCheck == 2) speedPenalty += 1f;
    }

    public void PenaliseForStationMissed(int stationID)
    {
        if (stationID == missedStationID) return;
        missedStationID = stationID;
        stationMissedPenalty += 1f;
    }

    public void PenaliseForComfort()
    {
        if (comfort >= 1) comfort -= 2;
        if (comfort < 0) comfort = 0;
    }

    /// <summary>Samples the speed every four seconds; it changes no count.</summary>
    public IEnumerator<Wait> SpeedComfortCheckRoutine()
    {
        while (true)
        {
            sampledSpeed = PlayerTrainManager.speed;
            yield return Wait.Seconds(1f);
            yield return Wait.Seconds(3f);
        }
    }
}
