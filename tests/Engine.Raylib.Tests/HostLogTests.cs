/*
 * Formats the first-frame message under three cultures, two of which write a decimal comma,
 * expects the same text from each, and restores the culture so later tests do not inherit it.
 */
using System.Globalization;

namespace Vornak.Engine.Raylib.Tests;

public class HostLogTests
{
    [Theory]
    [InlineData("fr-FR")]
    [InlineData("de-DE")]
    [InlineData("en-US")]
    public void The_first_frame_log_writes_a_decimal_point_whatever_the_locale(string culture)
    {
        var before = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo(culture);
            Assert.Equal("First frame after 0.85 s", RaylibHost.FirstFrameMessage(0.8512));
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }
}
