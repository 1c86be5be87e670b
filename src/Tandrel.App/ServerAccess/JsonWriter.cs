using System.Globalization;
using System.Text;

namespace Tandrel.App.ServerAccess;

/// <summary>Writes request values as compact JSON text in the server's wire form.</summary>
/// <remarks>
/// Texts: backspace, tab, form feed, double quote, slash and backslash are escaped as \b, \t, \f, \", \/ and \\;
/// line feed and carriage return each become \n; other characters below code 32 are dropped; everything else is
/// written unchanged. Numbers use "." whatever the current culture. A double or single that is not finite
/// (NaN, infinity) has no JSON form and is written as 0.
/// </remarks>
public static class JsonWriter
{
    public static string Write(RequestValue value)
    {
        var builder = new StringBuilder();
        Write(builder, value);
        return builder.ToString();
    }

    public static void Write(StringBuilder builder, RequestValue value)
    {
        ArgumentNullException.ThrowIfNull(value);
        switch (value)
        {
            case RequestText text:
                WriteText(builder, text.Value);
                break;
            case RequestInteger integer:
                builder.Append(integer.Value.ToString(CultureInfo.InvariantCulture));
                break;
            case RequestDouble number:
                builder.Append(FormatDouble(number.Value));
                break;
            case RequestSingle number:
                builder.Append(FormatSingle(number.Value));
                break;
            case RequestBoolean boolean:
                builder.Append(boolean.Value ? "true" : "false");
                break;
            case RequestArray array:
                builder.Append('[');
                bool firstElement = true;
                foreach (var element in array)
                {
                    if (!firstElement) builder.Append(',');
                    firstElement = false;
                    Write(builder, element);
                }
                builder.Append(']');
                break;
            case RequestObject obj:
                builder.Append('{');
                bool firstMember = true;
                foreach (var member in obj)
                {
                    if (!firstMember) builder.Append(',');
                    firstMember = false;
                    WriteText(builder, member.Key);
                    builder.Append(':');
                    Write(builder, member.Value);
                }
                builder.Append('}');
                break;
            default:
                throw new ArgumentException("Unknown request value " + value.GetType().Name, nameof(value));
        }
    }

    /// <summary>General form, up to 15 significant digits: -36.8485, 151.2093, 1E+20.</summary>
    public static string FormatDouble(double value) =>
        double.IsFinite(value) ? value.ToString("G15", CultureInfo.InvariantCulture) : "0";

    /// <summary>Scientific form with six decimals and a signed three-digit exponent: 2.500000E+001.</summary>
    public static string FormatSingle(float value) =>
        float.IsFinite(value) ? value.ToString("E6", CultureInfo.InvariantCulture) : "0.000000E+000";

    private static void WriteText(StringBuilder builder, string text)
    {
        builder.Append('"');
        foreach (char c in text)
        {
            switch (c)
            {
                case '\b': builder.Append("\\b"); break;
                case '\t': builder.Append("\\t"); break;
                case '\f': builder.Append("\\f"); break;
                case '"': builder.Append("\\\""); break;
                case '/': builder.Append("\\/"); break;
                case '\\': builder.Append("\\\\"); break;
                case '\n':
                case '\r': builder.Append("\\n"); break;
                default:
                    if (c >= ' ')
                        builder.Append(c);
                    break;
            }
        }
        builder.Append('"');
    }
}
