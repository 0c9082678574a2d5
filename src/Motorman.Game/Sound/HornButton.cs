using Motorman.Engine.UI;

namespace Motorman.Sound;

/// <summary>
/// The horn button's hold: pressing it sounds the player's horn, letting go stops it. The click that follows
/// a release is the same press, so it sounds nothing more (see <see cref="takePress"/>).
/// </summary>
public sealed class HornButton : Component
{
    [NonSerialized] private Button? button;
    [NonSerialized] private Action? onPress, onRelease;
    [NonSerialized] private bool pressSounded;

    protected override void OnEnable()
    {
        button = GetComponent<Button>();
        if (button == null) return;
        onPress ??= pressed;
        onRelease ??= released;
        button.onDown.RemoveListener(onPress);
        button.onDown.AddListener(onPress);
        button.onUp.RemoveListener(onRelease);
        button.onUp.AddListener(onRelease);
    }

    protected override void OnDisable()
    {
        if (button == null) return;
        if (onPress != null) button.onDown.RemoveListener(onPress);
        if (onRelease != null) button.onUp.RemoveListener(onRelease);
    }

    private static TrainSoundManager? PlayerSound
    {
        get
        {
            var ptm = Game.playerTrainManager;
            var s = ptm != null && EngineObject.IsAlive(ptm) ? ptm.soundManager : null;
            return s != null && EngineObject.IsAlive(s) ? s : null;
        }
    }

    public void pressed()
    {
        var s = PlayerSound;
        if (s == null) return;
        s.soundHorn();
        pressSounded = true;
    }

    public void released() => PlayerSound?.stopHorn();

    /// <summary>True once for a press this button sounded: the click handler then leaves the horn alone.</summary>
    public bool takePress()
    {
        bool p = pressSounded;
        pressSounded = false;
        return p;
    }
}
