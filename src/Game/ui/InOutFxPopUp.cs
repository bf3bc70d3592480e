namespace Kravel.Game;

/// <summary>Pops a UI element in with an overshoot and shrinks it away; used for nearly every button and label.</summary>
public sealed class InOutFxPopUp : InOutFxScaleComponent, IInOutFx
{
    public void setVisible(bool NewVisible_, bool WithAnim_, float Delay_, bool Bounce_) =>
        setVisibleCore(NewVisible_, WithAnim_, Delay_, Bounce_);

    public void setVisible(bool NewVisible_, bool WithAnim_, float Delay_) =>
        setVisibleCore(NewVisible_, WithAnim_, Delay_, true);

    /// <summary>For UI events bound in the scenes.</summary>
    public void switchOn() => setVisible(true, true, 0, true);

    /// <summary>Hides at once, without animation.</summary>
    public void switchOff() => setVisible(false, false, 0, true);
}
