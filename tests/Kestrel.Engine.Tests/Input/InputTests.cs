/*
 * Checks that mouse and key state set between frames turns into touch phases and key edges when a
 * frame is stepped. State setters come first, then Frame, then the queries, since the down and up
 * edges are tied to a frame.
 */
using System.Numerics;

namespace Kestrel.Engine.Tests;

public class InputTests : EngineTest
{
    [Fact]
    public void The_mouse_is_touch_zero_with_its_phases()
    {
        var phases = new List<TouchPhase?>();
        void Record() => phases.Add(Input.touchCount > 0 ? Input.GetTouch(0).phase : null);
        Frame(); Record();
        Input.SetPointer(new Vector2(10, 10)); Input.SetMouseButton(0, true);
        Frame(); Record();
        Frame(); Record();
        // Moving while the button is held gives Moved, where the previous frame without movement
        // gave Stationary.
        Input.SetPointer(new Vector2(20, 10));
        Frame(); Record();
        Input.SetMouseButton(0, false);
        Frame(); Record();
        // The touch disappears one frame after Ended, which Record notes as null.
        Frame(); Record();
        Assert.Equal(new TouchPhase?[] { null, TouchPhase.Began, TouchPhase.Stationary, TouchPhase.Moved, TouchPhase.Ended, null }, phases);
    }

    [Fact]
    public void Keys_go_down_once_and_a_tap_between_frames_still_counts()
    {
        Input.SetKey(KeyCode.Escape, true);
        Frame();
        Assert.True(Input.GetKeyDown(KeyCode.Escape));
        Frame();
        Assert.False(Input.GetKeyDown(KeyCode.Escape));
        Assert.True(Input.GetKey(KeyCode.Escape));
        Input.SetKey(KeyCode.Escape, false);
        Frame();
        Assert.True(Input.GetKeyUp(KeyCode.Escape));
        // The tap is over before the frame starts, yet the frame must still report the key as
        // down.
        Input.TapKey(KeyCode.Return);
        Frame();
        Assert.True(Input.GetKeyDown(KeyCode.Return));
    }
}
