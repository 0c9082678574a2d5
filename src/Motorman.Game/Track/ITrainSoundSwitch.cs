namespace Motorman.Track;

/// <summary>
/// The sound switch of a computer-driven train, found on the train's engine object. The track manager
/// silences trains far from the camera and wakes them when they come near.
/// </summary>
public interface ITrainSoundSwitch
{
    bool soundActive { get; }
    void soundActiveFunc(bool on);
}
