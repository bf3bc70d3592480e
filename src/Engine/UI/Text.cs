using System.Numerics;
using Kravel.Engine.Rendering;

namespace Kravel.Engine.UI;

/// <summary>A text label: one or more lines aligned in the element's rectangle, with an optional outline and shadow.</summary>
public sealed class Text : Graphic
{
    private string _value = "";

    public string Value
    {
        get => _value;
        set => _value = value ?? "";
    }

    /// <summary>Null: the host's default font.</summary>
    public Font? Font { get; set; }
    /// <summary>Height of a line in canvas units.</summary>
    public float FontSize { get; set; } = 48;
    public float LineSpacing { get; set; } = 1.1f;
    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;
    /// <summary>Break lines at spaces to fit the rectangle's width.</summary>
    public bool WrapText { get; set; }

    public bool Outline { get; set; }
    public Color OutlineColor { get; set; } = new(0.169f, 0.106f, 0.2f);
    public float OutlineWidth { get; set; } = 4;

    public bool Shadow { get; set; }
    public Color ShadowColor { get; set; } = new(0, 0, 0, 0.5f);
    /// <summary>Canvas units, y up.</summary>
    public Vector2 ShadowOffset { get; set; } = new(4, -4);

    /// <summary>The width the text needs on one line per "\n" (canvas units), by the host's font metrics.</summary>
    public float PreferredWidth => TextLayout.Measure(this, UiSystem.For(Runtime).TextMeasurer).X;
    public float PreferredHeight => TextLayout.Measure(this, UiSystem.For(Runtime).TextMeasurer, WrapText ? RectTransform.Width : float.PositiveInfinity).Y;

    /// <summary>
    /// Sets <see cref="FontSize"/> to <paramref name="designedSize"/>, or smaller where the
    /// widest line would not fit <paramref name="width"/> (canvas units): each line stays one line.
    /// </summary>
    public void FitFontSize(float designedSize, float width)
    {
        FontSize = designedSize;
        float needed = PreferredWidth;
        if (needed > width && width > 0) FontSize = designedSize * width / needed;
    }

    public Text() => RaycastTarget = false;
}
