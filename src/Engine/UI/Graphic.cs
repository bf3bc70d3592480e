namespace Kravel.Engine.UI;

/// <summary>Something a canvas draws: an image or a text. Its colour is the tint fade tweens drive.</summary>
public abstract class Graphic : Component, IColored
{
    private RectTransform? _rect;

    public Color Color { get; set; } = Color.White;

    /// <summary>Whether the pointer can hit it (an invisible full-screen image still catches taps).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The tint of the button that targets this graphic, multiplied into the drawn colour.</summary>
    public Color StateTint { get; internal set; } = Color.White;

    public Color DrawColor
    {
        get
        {
            var c = Color;
            var t = StateTint;
            return new Color(c.R * t.R, c.G * t.G, c.B * t.B, c.A * t.A);
        }
    }

    public RectTransform RectTransform => _rect is { IsDestroyed: false } ? _rect : _rect = GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    protected internal override void OnCloned() => _rect = null;
}
