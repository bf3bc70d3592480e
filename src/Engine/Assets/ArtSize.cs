/*
 * Finds the size of a sprite's art from the start of its file, choosing the parser by the path's
 * extension. A PNG keeps its size at fixed offsets; for an SVG the opening tag is cut out,
 * Attribute picks a value from it and Number turns that into a float, with 0 meaning missing or
 * unusable. An SVG without a positive size, or another extension, ends in InvalidDataException.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Kravel.Engine.Assets;

/// <summary>Reads the pixel size of an SVG (width/height, else viewBox) or a PNG from its header, without decoding it.</summary>
public static partial class ArtSize
{
    public static (int Width, int Height) Read(string path)
    {
        if (path.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
        {
            // The 8-byte signature and the first chunk's length and type fill 16 bytes; width and
            // height follow, big-endian.
            Span<byte> header = stackalloc byte[24];
            using var fs = File.OpenRead(path);
            if (fs.Read(header) < 24 || header[1] != 'P' || header[2] != 'N' || header[3] != 'G')
                throw new InvalidDataException($"{path}: not a PNG file");
            return (BinaryPrimitives.ReadInt32BigEndian(header[16..]), BinaryPrimitives.ReadInt32BigEndian(header[20..]));
        }
        if (path.EndsWith(".svg", StringComparison.OrdinalIgnoreCase))
        {
            string text;
            using (var reader = new StreamReader(path))
            {
                // The opening tag has to end within these first 4096 characters to be found.
                var buffer = new char[4096];
                int n = reader.ReadBlock(buffer, 0, buffer.Length);
                text = new string(buffer, 0, n);
            }
            var tag = SvgTag().Match(text);
            if (!tag.Success) throw new InvalidDataException($"{path}: no <svg> element");
            string t = tag.Value;
            float w = Number(Attribute(t, "width")), h = Number(Attribute(t, "height"));
            if (w > 0 && h > 0) return ((int)MathF.Round(w), (int)MathF.Round(h));
            // The order is min-x, min-y, width, height, so "0 0 64 32" gives 64 by 32.
            var box = Attribute(t, "viewBox")?.Split(new[] { ' ', ',' }, StringSplitOptions.RemoveEmptyEntries);
            if (box is { Length: 4 } && Number(box[2]) > 0 && Number(box[3]) > 0)
                return ((int)MathF.Round(Number(box[2])), (int)MathF.Round(Number(box[3])));
            throw new InvalidDataException($"{path}: the <svg> element has no size (width/height or viewBox)");
        }
        throw new InvalidDataException($"{path}: sprites are SVG or PNG files");
    }

    private static string? Attribute(string tag, string name)
    {
        // The whitespace before the name keeps "width" from matching inside "stroke-width".
        var m = Regex.Match(tag, $@"\s{name}\s*=\s*[""']([^""']*)[""']");
        return m.Success ? m.Groups[1].Value : null;
    }

    private static float Number(string? s)
    {
        if (s is null) return 0;
        // Trailing units are dropped, so "24px" reads as 24; a minus sign does not match, so "-5"
        // reads as 0.
        var m = LeadingNumber().Match(s);
        return m.Success && float.TryParse(m.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : 0;
    }

    [GeneratedRegex(@"<svg\b[^>]*>", RegexOptions.Singleline)]
    private static partial Regex SvgTag();

    [GeneratedRegex(@"^\s*[0-9]*\.?[0-9]+")]
    private static partial Regex LeadingNumber();
}
