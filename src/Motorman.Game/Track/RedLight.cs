/*
 * Paints the lamp white, then runs an endless task that flips its material colour, with that
 * colour as the only record of the phase.
 */
namespace Motorman.Track;

/// <summary>A lamp blinking white and grey every half second.</summary>
public sealed class RedLight : Component
{
    private static readonly Color32 White = new(255, 255, 255, 255);
    private static readonly Color32 Grey = new(133, 133, 133, 255);

    protected override void Start()
    {
        var renderer = GetComponent<MeshRenderer>();
        if (renderer != null) renderer.material.color = White;
        StartTask(blink());
    }

    private IEnumerator<Wait> blink()
    {
        while (true)
        {
            var renderer = GetComponent<MeshRenderer>();
            if (renderer != null)
            {
                var material = renderer.material;
                Color32 now = material.color;
                // Anything but exact white turns white, so a colour set from elsewhere rejoins the
                // cycle on the next pass.
                material.color = now == White ? Grey : White;
            }
            yield return Wait.Seconds(0.5f);
        }
    }
}
