using Motorman.Engine.UI;

namespace Motorman.Driving;

/// <summary>The career scenario board shown at the first stop of a career level.</summary>
public sealed class CareerScenario : Component
{
    public GameObject? careerObject;
    public Image? careerImage;
    public Text? careerText;
    public Image? bg;
}
