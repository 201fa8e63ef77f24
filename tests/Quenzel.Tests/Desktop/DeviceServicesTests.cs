/*
 * Checks how a web address becomes a command for the desktop's own opener. BrowserLaunch.For picks
 * the program by system and returns null for an address or system it refuses; ToStartInfo then
 * turns the command into process settings. The tests inspect these values and start no process.
 */
using Quenzel.Desktop;

namespace Quenzel.Tests.Desktop;

public class DeviceServicesTests
{
    [Theory]
    [InlineData(DesktopSystem.Linux, "xdg-open")]
    [InlineData(DesktopSystem.MacOS, "open")]
    [InlineData(DesktopSystem.Windows, "explorer.exe")]
    public void AWebAddressGoesToTheSystemsOpenerAsOneUntouchedArgument(DesktopSystem system, string opener)
    {
        // The second address is full of characters a shell would act on, such as separators,
        // substitutions and quotes; it has to arrive unchanged.
        string[] urls =
        [
            "https://play.google.com/store/apps/details?id=com.quenzel.game3d",
            "http://example.org/a;b&c|d$(e)`f`'g'\"h\"",
            "https://www.instagram.com/",
        ];
        foreach (var url in urls)
        {
            var command = BrowserLaunch.For(system, url);
            Assert.NotNull(command);
            Assert.Equal(opener, command.FileName);
            Assert.Equal([url], command.Arguments);

            var start = command.ToStartInfo();
            // No shell ever sees the address, so its characters mean nothing to it.
            Assert.False(start.UseShellExecute);
            Assert.Equal("", start.Arguments);
            Assert.Equal([url], start.ArgumentList);
        }
    }

    /// <summary>
    /// Covers other schemes, whitespace inside an address, and text such as "--help" that an opener
    /// could take for an option.
    /// </summary>
    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://example.org/x")]
    [InlineData("https://example.org/a b")]
    [InlineData("https://example.org/\nrm")]
    [InlineData("--help")]
    [InlineData("")]
    [InlineData(null)]
    public void AnythingButAPlainWebAddressIsRefusedEverywhere(string? url)
    {
        foreach (var system in Enum.GetValues<DesktopSystem>())
            Assert.Null(BrowserLaunch.For(system, url));
    }

    /// <summary>
    /// The address is acceptable by the rules above, so the null can only come from the system.
    /// </summary>
    [Fact]
    public void ASystemWithNoKnownOpenerRefusesEvenAGoodAddress() =>
        Assert.Null(BrowserLaunch.For(DesktopSystem.Other, "https://example.org/"));
}
