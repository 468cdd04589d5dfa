/*
 * Checks how InputState turns queued events into per-frame answers. Events passed to Enqueue are
 * taken in by the next BeginFrame, and the getters then describe that frame. The first test puts
 * its events into a single frame through the Frame helper; the second keeps one state over two
 * frames.
 */
using System.Numerics;

namespace Quibbet.Engine.Tests.Core;

public class InputStateTests
{
    private static InputState Frame(params InputEvent[] events)
    {
        var state = new InputState();
        foreach (var e in events)
        {
            state.Enqueue(e);
        }

        state.BeginFrame();
        return state;
    }

    [Theory]
    // one frame's pad events for GamepadA → down this frame, held, up this frame
    [InlineData("down", true, true, false)]
    [InlineData("down up", true, true, true)] // pressed and released inside a frame: not lost
    [InlineData("up", false, false, true)]
    public void Gamepad_buttons_are_keys_and_a_press_inside_one_frame_is_not_lost(string events, bool down, bool held, bool up)
    {
        // Times are 1 ms apart in word order: "down up" gives a KeyDown at 0 and a KeyUp at 0.001.
        // A word other than "down" counts as a release.
        var list = events.Split(' ').Select((e, i) => e == "down" ? InputEvent.KeyDown(i * 0.001, KeyCode.GamepadA) : InputEvent.KeyUp(i * 0.001, KeyCode.GamepadA)).ToArray();
        var state = Frame(list);
        Assert.Equal((down, held, up), (state.GetKeyDown(KeyCode.GamepadA), state.GetKey(KeyCode.GamepadA), state.GetKeyUp(KeyCode.GamepadA)));
        Assert.False(state.GetKey(KeyCode.GamepadB));
    }

    [Fact]
    public void A_cancelled_press_releases_the_pointer_and_pads_plugged_in_and_out_are_counted()
    {
        var state = new InputState();
        state.Enqueue(InputEvent.PointerDown(1.0, new Vector2(5, 5)));
        state.Enqueue(new InputEvent(InputEventKind.DeviceConnected, 1.1, 0));
        state.Enqueue(new InputEvent(InputEventKind.DeviceConnected, 1.2, 1));
        state.BeginFrame();
        Assert.True(state.GetPointer());
        Assert.Equal(2, state.gamepadCount);

        // The same state goes on into a second frame, so the cancel has a held pointer to release.
        state.Enqueue(InputEvent.PointerCancel(1.3, new Vector2(5, 5)));
        state.Enqueue(new InputEvent(InputEventKind.DeviceDisconnected, 1.4, 1));
        state.Enqueue(new InputEvent(InputEventKind.DeviceDisconnected, 1.5, 0));
        state.Enqueue(new InputEvent(InputEventKind.DeviceDisconnected, 1.6, 0)); // a stray second report
        state.BeginFrame();
        Assert.False(state.GetPointer());
        Assert.True(state.GetPointerUp());
        // Two connects and three disconnects would come to -1 by plain counting; the count must
        // stop at 0.
        Assert.Equal(0, state.gamepadCount);
    }
}
