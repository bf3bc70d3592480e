namespace Kravel.Engine.UI;

/// <summary>Width of one line of text at a size, as the host's font draws it.</summary>
public interface ITextMeasurer
{
    float MeasureLine(Rendering.Font? font, ReadOnlySpan<char> line, float fontSize);
}
