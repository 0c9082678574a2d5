/*
 * Checks three static conversions of RaylibInput without opening a window: mouse position to
 * engine pixels, trigger axis to 0..1, and Raylib key to KeyCode. The tests are independent and
 * share no state. The key test walks Raylib's own enum, so a key added there without a mapping
 * fails by name.
 */
using System.Numerics;
using Motorman.Desktop;
using Motorman.Engine;
using Raylib_cs;

namespace Motorman.Desktop.Tests.Input;

public sealed class RaylibInputTests
{
    [Theory]
    // raylib x, y, window w, h, framebuffer w, h, expected engine x, y
    [InlineData(0f, 0f, 800, 600, 800, 600, 0f, 599f)]        // top-left corner
    [InlineData(0f, 599f, 800, 600, 800, 600, 0f, 0f)]        // bottom-left is the origin
    [InlineData(400f, 100f, 800, 600, 800, 600, 400f, 499f)]
    [InlineData(400f, 100f, 800, 600, 1600, 1200, 800f, 999f)] // HiDPI: framebuffer pixels
    public void Mouse_moves_to_framebuffer_pixels_with_y_up(float rx, float ry, int sw, int sh, int rw, int rh, float ex, float ey)
    {
        // Scales by framebuffer over window size, then flips y from the last row: in the HiDPI
        // case y = 100 becomes 200, and 1200 - 1 - 200 = 999.
        Assert.Equal(new Vector2(ex, ey), RaylibInput.ToEnginePixels(new Vector2(rx, ry), sw, sh, rw, rh));
    }

    /// <summary>
    /// The axis rests at -1 and reaches 1 when fully pressed, so 0 is half way and must give 0.5.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0.5f)]
    [InlineData(1f, 1f)]
    public void Triggers_rest_at_zero(float raylib, float expected) =>
        Assert.Equal(expected, RaylibInput.TriggerToUnit(raylib));

    [Fact]
    public void Every_keyboard_key_has_its_own_key_code()
    {
        var seen = new HashSet<KeyCode>();
        foreach (var k in Enum.GetValues<KeyboardKey>())
        {
            // Android-only buttons have no desktop key.
            if (k is KeyboardKey.Null or KeyboardKey.Back or KeyboardKey.Menu or KeyboardKey.VolumeUp or KeyboardKey.VolumeDown) continue;
            var code = RaylibInput.Map(k);
            Assert.True(code != KeyCode.None, $"{k} is not mapped");
            // Add returns false for a code already seen, which catches two keys sharing one code.
            Assert.True(seen.Add(code), $"{code} is mapped twice");
        }
        Assert.Equal(KeyCode.Return, RaylibInput.Map(KeyboardKey.Enter));
        Assert.Equal(KeyCode.Alpha7, RaylibInput.Map(KeyboardKey.Seven));
        Assert.Equal(KeyCode.UpArrow, RaylibInput.Map(KeyboardKey.Up));
    }
}
