namespace Kravel.Engine.UI;

/// <summary>One thing a canvas draws, in order: a graphic, or the caret of a focused input field after its text.</summary>
public readonly record struct UiDrawItem(Graphic Graphic, Canvas Canvas, UiRect? Clip, InputField? CaretOf = null);
