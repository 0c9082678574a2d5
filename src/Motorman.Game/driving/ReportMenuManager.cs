/*
 * Ties the end-of-run report's panel, texts and OK button to a timed routine whose handle is kept
 * on the component.
 */
using Motorman.Engine.UI;

namespace Motorman.Driving;

/// <summary>The run report that opens over the game scene when a run ends.</summary>
public sealed class ReportMenuManager : Component
{
    public GameObject? ReportMenu;
    public GameObject? gametitle;
    public Image? reportbg;
    public Button? ok_btn;
    /// <summary>
    /// Null until a handle is stored; differs only in case from the AutoExitRoutine method.
    /// </summary>
    public TaskHandle? autoExitRoutine;
    public Text? levelCompletion;
    public Text? simulationCompletedValue;

    public void Init() => throw new NotImplementedException();
    public void SetValues(GameMode gamemode) => throw new NotImplementedException();
    public void OkBtn() => throw new NotImplementedException();
    public IEnumerator<Wait> AutoExitRoutine() => throw new NotImplementedException();
}
