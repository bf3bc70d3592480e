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

    /// <summary>Trims the name and returns it with its folded key for the uniqueness check, or the problem.</summary>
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
            problem = "'displayName' may not contain control or formatting characters.";
            return null;
        }
        var key = NameKey(name);
        if (key.Trim().Length == 0)
        {
            problem = "'displayName' needs at least one visible character.";
            return null;
        }
        return (name, key);
    }

    /// <summary>
    /// What two names must differ in to be told apart: compatibility forms folded (NFKC), full
    /// case folding ("Straße" = "STRASSE" = "STRAẞE"), characters that draw nothing dropped and
    /// runs of blanks made one, so that "Eule7" with a filler letter behind it is still "Eule7".
    /// </summary>
    public static string NameKey(string name)
    {
        var key = new StringBuilder(name.Length);
        var blank = false;
        foreach (var rune in name.Normalize(NormalizationForm.FormKC).EnumerateRunes())
        {
            if (DrawsNothing(rune))
                continue;
            if (Rune.IsWhiteSpace(rune))
            {
                blank = key.Length > 0;
                continue;
            }
            if (blank)
                key.Append(' ');
            blank = false;
            // Through the upper case first, so that ſ, ς and title-case letters meet their plain forms.
            var lower = Rune.ToLowerInvariant(Rune.ToUpperInvariant(rune));
            switch (lower.Value)
            {
                case 0x00DF or 0x1E9E: // ß, ẞ
                    key.Append("ss");
                    break;
                default:
                    key.Append(lower.ToString());
                    break;
            }
        }
        // Greek iota subscripts fold to a full iota; they only show once decomposed.
        return key.ToString().Normalize(NormalizationForm.FormD).Replace('\u0345', '\u03B9').Normalize(NormalizationForm.FormKC);
    }

    /// <summary>Unicode's default-ignorable characters and the blank letters that render as empty space.</summary>
    public static bool DrawsNothing(Rune rune) => rune.Value switch
    {
        0x00AD or 0x034F or 0x061C or 0x115F or 0x1160 or 0x17B4 or 0x17B5 or 0x2800 or 0x3164 or 0xFEFF or 0xFFA0 => true,
        >= 0x180B and <= 0x180F => true,
        >= 0x200B and <= 0x200F => true,
        >= 0x202A and <= 0x202E => true,
        >= 0x2060 and <= 0x206F => true,
        >= 0xFE00 and <= 0xFE0F => true,
        >= 0x1BCA0 and <= 0x1BCA3 => true,
        >= 0x1D173 and <= 0x1D17A => true,
        >= 0xE0000 and <= 0xE0FFF => true,
        _ => false,
    };

    /// <summary>Checks whole code points, so that characters outside the basic plane (tag characters) are judged too.</summary>
    public static bool IsPrintable(string text)
    {
        var at = 0;
        while (at < text.Length)
        {
            if (Rune.DecodeFromUtf16(text.AsSpan(at), out var rune, out var used) != System.Buffers.OperationStatus.Done)
                return false;
            at += used;
            switch (Rune.GetUnicodeCategory(rune))
            {
                case UnicodeCategory.Control:
                case UnicodeCategory.Format:
                case UnicodeCategory.LineSeparator:
                case UnicodeCategory.ParagraphSeparator:
                case UnicodeCategory.Surrogate:
                case UnicodeCategory.PrivateUse:
                case UnicodeCategory.OtherNotAssigned:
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
