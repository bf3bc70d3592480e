using System.Numerics;
using Kravel.Engine.Rendering;

namespace Kravel.Engine.UI;

/// <summary>A sprite stretched over the element's rectangle, or a plain tinted rectangle without one.</summary>
public sealed class Image : Graphic
{
    public Sprite? Sprite { get; set; }

    /// <summary>Fit the sprite inside the rectangle keeping its aspect ratio.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Sizes the rectangle to the sprite's art size.</summary>
    public void SetNativeSize()
    {
        if (Sprite is null) return;
        var size = Sprite.PixelSize;
        RectTransform.SetSize(size.X, size.Y);
    }

    /// <summary>The part of the local rectangle the picture covers.</summary>
    public UiRect DrawRect
    {
        get
        {
            var r = RectTransform.Rect;
            if (!PreserveAspect || Sprite is null) return r;
            var art = Sprite.PixelSize;
            float scale = MathF.Min(r.Width / art.X, r.Height / art.Y);
            var size = art * scale;
            var c = r.Center;
            return new UiRect(c.X - size.X * 0.5f, c.Y - size.Y * 0.5f, size.X, size.Y);
        }
    }

    public Vector2 PreferredSize => Sprite?.PixelSize ?? Vector2.Zero;
}
