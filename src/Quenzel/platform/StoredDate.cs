using System.Globalization;

namespace Quenzel.Platform;

/// <summary>
/// The one text form for dates kept in the settings store: the round-trip "o" form, which
/// reads back to the same ticks and kind whatever the device's language or region is.
/// </summary>
public static class StoredDate
{
    public static string Format(DateTime value) => value.ToString("o", CultureInfo.InvariantCulture);

    /// <summary>
    /// Reads a text written by <see cref="Format"/>. Older saves kept dates in the device
    /// locale's text, so a text that is not in the round-trip form is also tried with the
    /// current culture; one written under another locale may not parse, or parse differently.
    /// </summary>
    public static bool TryParse(string? text, out DateTime value)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            value = default;
            return false;
        }
        return DateTime.TryParseExact(text, "o", CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out value)
            || DateTime.TryParse(text, CultureInfo.CurrentCulture, DateTimeStyles.None, out value);
    }
}
