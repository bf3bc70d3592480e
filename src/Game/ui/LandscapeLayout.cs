using System.Numerics;
using Kravel.Engine;
using Kravel.Engine.UI;

namespace Kravel.Game;

/// <summary>
/// Moves a group of menu elements aside in a landscape window, so a desktop menu uses the width
/// it has and keeps the middle free where the owl waits; back again when the window turns portrait.
/// </summary>
public sealed class LandscapeLayout : Component
{
    public List<GameObject?> elements = new();
    /// <summary>Canvas units added to each element's place while the window is landscape.</summary>
    public Vector2 LandscapeOffset;

    // From this width-to-height ratio on the canvas is wide enough (2400 of 1920 units) for groups side by side.
    public const float MinLandscapeAspect = 1.25f;

    private readonly List<Vector2> portraitPositions = new();
    private bool landscape;

    protected override void OnCreate()
    {
        portraitPositions.Clear();
        foreach (var element in elements)
            portraitPositions.Add(element?.GetComponent<RectTransform>()?.AnchoredPosition ?? Vector2.Zero);
        apply();
    }

    protected override void OnLateUpdate()
    {
        if (IsLandscape() != landscape) apply();
    }

    private bool IsLandscape() => Screen.Width >= Screen.Height * MinLandscapeAspect;

    private void apply()
    {
        landscape = IsLandscape();
        for (int i = 0; i < elements.Count; i++)
        {
            if (elements[i]?.GetComponent<RectTransform>() is not { } rt) continue;
            rt.AnchoredPosition = portraitPositions[i] + (landscape ? LandscapeOffset : Vector2.Zero);
        }
    }
}
