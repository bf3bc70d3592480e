namespace Kravel.Game;

/// <summary>An element that comes and goes with an animation: the pop-ups and the scrolling panels.</summary>
public interface IInOutFx
{
    void setVisible(bool NewVisible_, bool WithAnim_, float Delay_);
}
