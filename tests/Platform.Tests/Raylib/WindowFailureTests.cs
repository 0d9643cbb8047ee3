/*
 * Pins the exact sentence DisplayProbe gives when a display or window fails to open. The theory
 * hands WindowFailure a fixed display name and one raw complaint, and expects one of three
 * endings: advice to use another display, advice about the driver, or no advice. The fact goes
 * through Check instead, with a display number that has no server files on this machine, and
 * expects the same display advice.
 */
using Platform.Backends.Raylib;
using Xunit;

namespace Platform.Tests.Raylib;

/// <summary>
/// The one line a player reads when the window library gives up after the display was checked:
/// from its complaint, as raylib words it. OpenGL is named only when the context failed.
/// </summary>
public class WindowFailureTests
{
    /// <summary>
    /// Used by both tests, so WindowFailure and Check must give the same advice word for word. It
    /// has to be a constant because attribute arguments are fixed at compile time.
    /// </summary>
    private const string Elsewhere =
        ": start the game on a display that is running, or under a virtual one, e.g. xvfb-run -a apex-rivals " +
        "(from the source: xvfb-run -a dotnet run --project src/Game -c Release)";

    private const string Driver = "; update the graphics driver, or try LIBGL_ALWAYS_SOFTWARE=1.";

    /// <summary>
    /// The error number does not settle the outcome: 65544 comes with an unopened display, a
    /// refused context and a failed window, and the description tells them apart. The brackets
    /// quote the description without its number; when it is empty they quote the whole complaint
    /// with the trailing space trimmed, and null or blanks leave no brackets.
    /// </summary>
    [Theory]
    // the display shut the door
    [InlineData("GLFW: Error: 65550 Description: X11: Failed to open display :1", "The display :1 could not be opened (X11: Failed to open display :1)" + Elsewhere)]
    [InlineData("GLFW: Error: 65544 Description: X11: Failed to open display :1", "The display :1 could not be opened (X11: Failed to open display :1)" + Elsewhere)]
    [InlineData("GLFW: Failed to initialize GLFW", "The display :1 could not be opened (GLFW: Failed to initialize GLFW)" + Elsewhere)]
    // the context, or a framebuffer for it, was refused
    [InlineData("GLFW: Error: 65543 Description: GLX: Failed to create context: GLXBadFBConfig",
        "The game window could not be opened: the display :1 offers no OpenGL 3.3 context (GLX: Failed to create context: GLXBadFBConfig)" + Driver)]
    [InlineData("GLFW: Error: 65542 Description: GLX: No GLX extension",
        "The game window could not be opened: the display :1 offers no OpenGL 3.3 context (GLX: No GLX extension)" + Driver)]
    [InlineData("GLFW: Error: 65545 Description: GLX: Failed to find a suitable GLXFBConfig",
        "The game window could not be opened: the display :1 offers no OpenGL 3.3 context (GLX: Failed to find a suitable GLXFBConfig)" + Driver)]
    [InlineData("GLFW: Error: 65544 Description: GLX: Failed to create context: BadMatch",
        "The game window could not be opened: the display :1 offers no OpenGL 3.3 context (GLX: Failed to create context: BadMatch)" + Driver)]
    [InlineData("GLAD: Cannot load OpenGL extensions",
        "The game window could not be opened: the display :1 offers no OpenGL 3.3 context (GLAD: Cannot load OpenGL extensions)" + Driver)]
    // the display was there, the window not
    [InlineData("GLFW: Error: 65544 Description: X11: Failed to create window", "The game window could not be opened on the display :1 (X11: Failed to create window).")]
    [InlineData("GLFW: Failed to get primary monitor", "The game window could not be opened on the display :1 (GLFW: Failed to get primary monitor).")]
    [InlineData("GLFW: Error: 65544 Description: ", "The game window could not be opened on the display :1 (GLFW: Error: 65544 Description:).")]
    [InlineData(null, "The game window could not be opened on the display :1.")]
    [InlineData("  ", "The game window could not be opened on the display :1.")]
    public void The_line_names_the_display_or_opengl_as_the_complaint_does(string? complaint, string line)
    {
        Assert.Equal(line, DisplayProbe.WindowFailure(":1", complaint));
    }

    [Fact]
    public void A_display_nobody_serves_is_said_to_be_one_that_could_not_be_opened()
    {
        // A display number with no server's socket or lock: nothing answers it.
        int n = Enumerable.Range(4000, 1000).First(i => !File.Exists("/tmp/.X11-unix/X" + i) && !File.Exists("/tmp/.X" + i + "-lock"));
        string display = ":" + n;
        // The lookup replaces the environment: DISPLAY gets the unused number and other names get
        // null, so the result does not hang on variables set where the tests run.
        var line = DisplayProbe.Check(name => name == "DISPLAY" ? display : null);
        Assert.Equal("The display " + display + " could not be opened (no X server answers there, or it turned the game away)" + Elsewhere, line);
    }
}
