/*
 * Checks the text form of control paths: how a path is shown to a player, how a key maps to a
 * path, and how a path is matched against a prefix. The key test goes through a live input system,
 * so a path must work as a binding and not merely look valid.
 */
using Vornak.Engine.Input;

namespace Vornak.Engine.Tests.Input;

public class InputControlPathTests
{
    [Theory]
    [InlineData("<Keyboard>/a", "A")]
    [InlineData("<Keyboard>/upArrow", "Up Arrow")]
    [InlineData("<keyboard>/UPARROW", "Up Arrow")]
    [InlineData("<Keyboard>/space", "Space")]
    [InlineData("<Keyboard>/1", "1")]
    [InlineData("<Keyboard>/digit1", "1")]
    [InlineData("<Keyboard>/leftShift", "Left Shift")]
    [InlineData("<Keyboard>/f5", "F5")]
    [InlineData("<Mouse>/leftButton", "Left Button")]
    [InlineData("<Mouse>/scroll", "Scroll")]
    [InlineData("<Gamepad>/buttonSouth", "Button South")]
    [InlineData("<Gamepad>/leftStick", "Left Stick")]
    [InlineData("<Keyboard>/madeUp", "madeUp")]
    [InlineData("", "")]
    public void Display_names(string path, string shown)
    {
        Assert.Equal(shown, InputControlPath.ToHumanReadableString(path));
    }

    [Fact]
    public void Every_key_has_a_path_that_reads_back_as_that_key()
    {
        var f = new InputFixture();
        foreach (Key key in Enum.GetValues<Key>())
        {
            if (key == Key.NONE) continue;
            string path = InputControlPath.KeyPath(key);
            Assert.True(InputControlPath.IsValid(path), path);
            Assert.NotEqual("", InputControlPath.KeyDisplayName(key));
            // The UI map is already enabled by the fixture, so an action added now must respond on
            // the next frame without another Enable call.
            var a = f.ui.AddAction("Probe " + key, binding: path);
            f.device.PressKey(key);
            f.Frame();
            Assert.True(a.IsPressed(), path);
            // The release is seen in the next iteration's frame, together with the next key's
            // press.
            f.device.ReleaseKey(key);
        }
    }

    /// <summary>
    /// A prefix matches by whole path segments and ignores case, so &lt;MouseX&gt; does not fall
    /// under &lt;Mouse&gt;.
    /// </summary>
    [Theory]
    [InlineData("<Mouse>/leftButton", "<Mouse>", true)]
    [InlineData("<Mouse>", "<Mouse>", true)]
    [InlineData("<Mouse>/leftButton", "<mouse>/leftButton", true)]
    [InlineData("<MouseX>/leftButton", "<Mouse>", false)]
    [InlineData("<Keyboard>/a", "<Mouse>", false)]
    public void Path_prefix_match(string path, string prefix, bool matches)
    {
        Assert.Equal(matches, InputControlPath.Matches(path, prefix));
    }
}
