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
    /// A calendar day alone, "yyyy-MM-dd". A day is not an instant: kept with a time of day and an
    /// offset, it would be read back in another time zone as a different local time, a day further
    /// west falling on the evening before.
    /// </summary>
    public static string FormatDay(DateTime day) => day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>
    /// Reads a calendar day: the "yyyy-MM-dd" form, or any form <see cref="TryParse"/> reads, of
    /// which the day as it was written counts (an offset there does not move it to another day).
    /// </summary>
    public static bool TryParseDay(string? text, out DateTime day)
    {
        if (DateTime.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out day)) return true;
        // Earlier saves: local midnight in the round-trip form, with the offset of the zone it was written in.
        if (DateTimeOffset.TryParseExact(text, "o", CultureInfo.InvariantCulture, DateTimeStyles.None, out var written))
        {
            day = written.DateTime.Date;
            return true;
        }
        if (!TryParse(text, out day)) return false;
        day = day.Date;
        return true;
    }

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
