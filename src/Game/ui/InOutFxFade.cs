namespace Kravel.Game;

/// <summary>
/// Twin of <see cref="InOutFxPopUp"/> (same scale animation, always with the overshoot). No code
/// refers to it; scenes bind <see cref="switchOn"/> and <see cref="switchOff"/> to UI events.
/// </summary>
public sealed class InOutFxFade : InOutFxScaleComponent, IInOutFx
{
    public void setVisible(bool NewVisible_, bool WithAnim_, float Delay_) =>
        setVisibleCore(NewVisible_, WithAnim_, Delay_, true);

    public void switchOn() => setVisible(true, true, 0);

    public void switchOff() => setVisible(false, false, 0);
}
