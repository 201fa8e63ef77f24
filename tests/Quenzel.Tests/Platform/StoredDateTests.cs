/*
 * Checks that StoredDate writes a date as text that reads back unchanged when the culture differs
 * between writing and reading, and that TryParse also takes dates in a culture's own format.
 * CultureScope sets the culture for the length of a using block, so formatting and parsing can
 * each run under their own.
 */
using Quenzel.Platform;

namespace Quenzel.Tests.Platform;

public sealed class StoredDateTests
{
    public static TheoryData<DateTimeKind, string, string> RoundTrips => new()
    {
        { DateTimeKind.Unspecified, "de-DE", "en-US" },
        { DateTimeKind.Local, "en-US", "de-DE" },
        { DateTimeKind.Utc, "th-TH", "ar-SA" }, // non-Gregorian default calendars
        { DateTimeKind.Unspecified, "fa-IR", "ja-JP" },
    };

    [Theory]
    [MemberData(nameof(RoundTrips))]
    public void A_formatted_date_reads_back_exactly_under_any_culture(DateTimeKind kind, string writeCulture, string readCulture)
    {
        // 1234567 ticks are 0.1234567 s, so all seven fractional digits are needed to read back
        // the same value.
        var value = new DateTime(2024, 5, 1, 10, 0, 0, kind).AddTicks(1234567);
        string text;
        using (new CultureScope(writeCulture))
            text = StoredDate.Format(value);

        using (new CultureScope(readCulture))
        {
            Assert.True(StoredDate.TryParse(text, out DateTime parsed));
            Assert.Equal(value, parsed);
            // DateTime equality ignores Kind, so it needs its own check.
            Assert.Equal(kind, parsed.Kind);
        }
        // Just the start is compared, because what follows may differ with the kind.
        Assert.StartsWith("2024-05-01T10:00:00.1234567", text);
    }

    [Theory]
    [InlineData("de-DE", "01.05.2024 10:30:00")]
    [InlineData("en-US", "5/1/2024 10:30:00 AM")]
    [InlineData("en-GB", "01/05/2024 10:30:00")]
    public void An_older_locale_text_still_parses_under_its_culture(string culture, string text)
    {
        // Day and month order depends on the culture: 01/05 in en-GB and 5/1 in en-US both mean 1
        // May.
        using var scope = new CultureScope(culture);
        Assert.True(StoredDate.TryParse(text, out DateTime parsed));
        Assert.Equal(new DateTime(2024, 5, 1, 10, 30, 0), parsed);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("not a date")]
    [InlineData("2024-13-45T99:00:00")]
    public void Texts_that_are_no_date_do_not_parse(string? text)
    {
        Assert.False(StoredDate.TryParse(text, out _));
    }
}
