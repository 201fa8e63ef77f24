/*
 * Checks when DisplayCheck reports that no window can be opened, and with what wording. The
 * environment and the connection attempt are passed in as functions, so the cases run the same on
 * a machine with or without a display.
 */
using Quenzel.Desktop;

namespace Quenzel.Tests.Desktop;

public class DisplayCheckTests
{
    [Theory]
    [InlineData(false, null, null, false, null)]
    [InlineData(true, ":0", null, true, null)]
    [InlineData(true, null, null, true, "DISPLAY is not set")]
    [InlineData(true, "", null, true, "DISPLAY is not set")]
    [InlineData(true, null, "wayland-0", true, "Wayland")]
    [InlineData(true, ":99", null, false, "DISPLAY=:99")]
    public void AWindowIsTriedOnlyWithAReachableXServer(bool linux, string? display, string? wayland, bool reachable, string? problemMentions)
    {
        // Counts connection attempts, to prove that a missing or empty DISPLAY is reported before
        // anything is tried.
        int connects = 0;
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland };
        // A null problem means go ahead; off Linux that holds even when the server would be
        // unreachable.
        string? problem = DisplayCheck.Problem(linux, name => env.GetValueOrDefault(name), () => { connects++; return reachable; });

        if (problemMentions == null) Assert.Null(problem);
        else
        {
            Assert.NotNull(problem);
            Assert.Contains(problemMentions, problem);
            Assert.StartsWith("quenzel: no display available (", DisplayCheck.Message(problem));
        }
        // Without DISPLAY there is nothing to connect to.
        if (string.IsNullOrEmpty(display)) Assert.Equal(0, connects);
    }
}
