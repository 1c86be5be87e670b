namespace Tandrel.Toolkit;

/// <summary>What an <see cref="InputField"/> accepts from typing and pasting.</summary>
public enum ContentType
{
    /// <summary>Any printable text.</summary>
    Standard,
    /// <summary>Digits, with an optional leading minus.</summary>
    IntegerNumber,
    /// <summary>Digits with at most one '.', and an optional leading minus.</summary>
    DecimalNumber,
    /// <summary>Letters, digits and the characters allowed in an address (no spaces), with at most one '@'.</summary>
    EmailAddress,
    /// <summary>Any printable text, shown masked; it cannot be copied or cut.</summary>
    Password,
}

/// <summary>The character filter behind <see cref="ContentType"/>.</summary>
public static class ContentFilter
{
    private const string EmailSpecials = "!#$%&'*+-/=?^_`{|}~.@";

    /// <summary>
    /// Whether <paramref name="c"/> may be inserted at <paramref name="index"/> of <paramref name="text"/>
    /// (text being the content with any selection already removed).
    /// </summary>
    public static bool Accepts(ContentType type, string text, int index, char c, bool multiLine)
    {
        if (c == '\n') return multiLine && type is ContentType.Standard;
        if (char.IsControl(c)) return false;
        switch (type)
        {
            case ContentType.IntegerNumber:
                if (char.IsAsciiDigit(c)) return !(index == 0 && text.StartsWith('-'));
                return c == '-' && index == 0 && !text.Contains('-');
            case ContentType.DecimalNumber:
                if (char.IsAsciiDigit(c)) return !(index == 0 && text.StartsWith('-'));
                if (c == '-') return index == 0 && !text.Contains('-');
                return c == '.' && !text.Contains('.') && !(index == 0 && text.StartsWith('-'));
            case ContentType.EmailAddress:
                if (char.IsAsciiLetterOrDigit(c)) return true;
                if (c == '@') return !text.Contains('@');
                return EmailSpecials.Contains(c);
            default:
                return true;
        }
    }
}
