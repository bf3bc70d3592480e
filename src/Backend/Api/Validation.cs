using System.Globalization;
using System.Text;

namespace Kravel.Backend.Api;

internal static class Validation
{
    public const int CustomIdMin = 6, CustomIdMax = 128;
    public const int DisplayNameMin = 3, DisplayNameMax = 25;

    public static string? CustomIdProblem(string? customId)
    {
        if (string.IsNullOrEmpty(customId))
            return "'customId' is required.";
        if (customId.Length is < CustomIdMin or > CustomIdMax)
            return $"'customId' must have {CustomIdMin} to {CustomIdMax} characters.";
        if (!IsPrintable(customId))
            return "'customId' may only contain printable characters.";
        return null;
    }

    /// <summary>Trims the name and returns it with its case-folded key for the uniqueness check, or the problem.</summary>
    public static (string Name, string Key)? DisplayName(string? raw, out string? problem)
    {
        problem = null;
        var name = raw?.Trim().Normalize(NormalizationForm.FormC);
        if (string.IsNullOrEmpty(name))
        {
            problem = "'displayName' is required.";
            return null;
        }
        var length = name.EnumerateRunes().Count();
        if (length is < DisplayNameMin or > DisplayNameMax)
        {
            problem = $"'displayName' must have {DisplayNameMin} to {DisplayNameMax} characters.";
            return null;
        }
        if (!IsPrintable(name))
        {
            problem = "'displayName' may not contain control characters.";
            return null;
        }
        // Compatibility folding too, so that look-alike full-width letters count as the same name.
        return (name, name.Normalize(NormalizationForm.FormKC).ToUpperInvariant());
    }

    public static bool IsPrintable(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                i++;
                continue;
            }
            switch (char.GetUnicodeCategory(text[i]))
            {
                case UnicodeCategory.Control:
                case UnicodeCategory.Format:
                case UnicodeCategory.LineSeparator:
                case UnicodeCategory.ParagraphSeparator:
                case UnicodeCategory.Surrogate:
                    return false;
            }
        }
        return true;
    }

    /// <summary>Query numbers are taken as text so that a bad one gets a clear message, not a bare 400.</summary>
    public static bool TryInt(string? text, int fallback, int min, int max, out int value)
    {
        value = fallback;
        if (string.IsNullOrEmpty(text))
            return true;
        return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value >= min && value <= max;
    }
}
