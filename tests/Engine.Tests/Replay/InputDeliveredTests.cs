/*
 * Feeds an input state a mix of real changes and repeats, and collects what it announces through
 * Delivered. Twelve calls must give six events in order. Those events are then applied to a fresh
 * state, which must end up with the same pointers, mouse position and pressed key; this is what
 * lets a recording store the events alone.
 */
using System.Numerics;

namespace Engine.Tests.Replay;

public class InputDeliveredTests
{
    [Fact]
    public void Only_input_that_changes_the_state_is_delivered_and_delivering_it_again_rebuilds_the_state()
    {
        var input = new InputState();
        var delivered = new List<InputEvent>();
        input.Delivered += delivered.Add;
        var a = new Vector2(10, 20);
        var b = new Vector2(30, 40);

        input.PointerDown(0, a);
        input.PointerMove(0, a);      // where it is: nothing
        input.PointerDown(0, b);      // a press of a held pointer is a move
        input.PointerDown(2, a);
        input.PointerUp(7);           // not held: nothing
        input.KeyDown(Key.Space);
        input.KeyDown(Key.Space);     // held: nothing
        input.KeyUp(Key.Left);        // not held: nothing
        input.PointerUp(2, canceled: true);
        input.PointerUp(2, canceled: true);
        input.HoverMove(b);           // the mouse is there already: nothing
        // The mouse followed pointer 0 to b and was not moved by pointer 2's press at a; otherwise
        // this call would be the one dropped.
        input.HoverMove(a);

        Assert.Equal([
            InputEvent.Pointer(InputEventKind.PointerDown, 0, a),
            InputEvent.Pointer(InputEventKind.PointerMove, 0, b),
            InputEvent.Pointer(InputEventKind.PointerDown, 2, a),
            InputEvent.OfKey(InputEventKind.KeyDown, Key.Space),
            InputEvent.Pointer(InputEventKind.PointerCancel, 2, default),
            InputEvent.Pointer(InputEventKind.HoverMove, 0, a),
        ], delivered);

        var again = new InputState();
        var application = new ApplicationState();
        foreach (var e in delivered) e.ApplyTo(again, application);
        Assert.Equal(input.Pointers, again.Pointers);
        Assert.Equal(input.MousePosition, again.MousePosition);
        // No frame has been stepped since the events were applied, so the key still counts as
        // newly pressed.
        Assert.True(again.GetKeyDown(Key.Space));
    }
}
