/*
 * Feeds pointer events in world units through ControlScene and checks what the drag handle does
 * with them. The touch-down decides the gesture: near the crosshair it starts a drag, farther away
 * it fires one shot and the rest of that touch moves nothing. A drag adds the finger's
 * displacement to the crosshair's starting place, and the handle follows one pointer id until that
 * pointer is lifted.
 */
using Mortival.Engine;

namespace Mortival.Game.Tests.Player;

public class DragMoveHandleTests
{
    /// <summary>
    /// The limit is inclusive: a touch at exactly 2.0 units still grabs, and 2.01 shoots.
    /// </summary>
    [Theory]
    [InlineData(0.5f, false)]
    [InlineData(2.0f, false)]
    [InlineData(2.01f, true)]
    [InlineData(6f, true)]
    public void A_touch_within_2_units_grabs_the_crosshair_and_one_farther_away_shoots_and_cannot_drag(float distance, bool shoots)
    {
        var scene = new ControlScene();
        var start = new Vec2(distance, 0); // 72 pixels a unit: 2.0 units is exactly 144 pixels
        scene.Pointer(PointerPhase.Down, start);
        Assert.Equal(shoots ? 1 : 0, scene.Shots);

        scene.Pointer(PointerPhase.Move, start + new Vec2(1, -1));
        // The crosshair starts at the origin, so a grab moves it by the displacement (1, −1),
        // while a shooting touch leaves it there. Its depth of −1 is put into the expected value
        // before the distance is taken.
        var expected = shoots ? Vec3.Zero : new Vec3(1, -1, 0);
        Assert.True(Vec3.Distance(expected with { Z = -1 }, scene.Crosshair.Position) < 1e-3f, $"crosshair at {scene.Crosshair.Position}");
        scene.Pointer(PointerPhase.Up, start + new Vec2(1, -1));
        Assert.Equal(shoots ? 1 : 0, scene.Shots);
    }

    [Fact]
    public void Dragging_moves_the_crosshair_by_the_fingers_displacement_clamped_to_the_screen()
    {
        var scene = new ControlScene();
        scene.Pointer(PointerPhase.Down, new Vec2(1, 0));
        // The finger went from x = 1 to 3, so the crosshair goes to 2 and keeps its offset from
        // the finger instead of jumping under it.
        scene.Pointer(PointerPhase.Move, new Vec2(3, 1.5f));
        AssertAt(scene, 2, 1.5f);
        Assert.True(scene.Drag.IsDrag);

        // A locked step without a new drag event moves nothing.
        scene.Host.Run(scene.Drag.Move);
        AssertAt(scene, 2, 1.5f);

        // A displacement of 9 upward is cut to the top edge at 5, while x, still inside, stays at
        // 2.
        scene.Pointer(PointerPhase.Move, new Vec2(3, 9));
        AssertAt(scene, 2, ControlScene.HalfHeight);

        scene.Pointer(PointerPhase.Up, new Vec2(3, 9));
        Assert.False(scene.Drag.IsDrag);
        // −1 means that no pointer is tracked, so the next touch can be taken.
        Assert.Equal(-1, scene.Drag.m_pointerID);
        Assert.Equal(0, scene.Shots);
    }

    [Fact]
    public void A_second_finger_changes_nothing_while_one_is_tracked()
    {
        var scene = new ControlScene();
        scene.Pointer(PointerPhase.Down, new Vec2(0.5f, 0));
        // This touch is more than 2 units away and would shoot if it came first; it is ignored
        // because pointer 0 is held.
        scene.Pointer(PointerPhase.Down, new Vec2(6, 3), id: 1);
        scene.Pointer(PointerPhase.Move, new Vec2(7, 4), id: 1);
        scene.Pointer(PointerPhase.Up, new Vec2(7, 4), id: 1);
        Assert.Equal(0, scene.Shots);
        AssertAt(scene, 0, 0);
        Assert.Equal(0, scene.Drag.m_pointerID);

        scene.Pointer(PointerPhase.Move, new Vec2(1.5f, 1));
        AssertAt(scene, 1, 1);
    }

    [Fact]
    public void A_new_touch_after_a_shot_may_grab_again()
    {
        var scene = new ControlScene();
        scene.Pointer(PointerPhase.Down, new Vec2(5, 0));
        scene.Pointer(PointerPhase.Up, new Vec2(5, 0));
        Assert.Equal(1, scene.Shots);
        // This is 1 unit from the crosshair, so it grabs; the move by (−1, 1) then takes the
        // crosshair to (−1, 1), not to the finger at (−1, 2).
        scene.Pointer(PointerPhase.Down, new Vec2(0, 1));
        scene.Pointer(PointerPhase.Move, new Vec2(-1, 2));
        AssertAt(scene, -1, 1);
        Assert.Equal(1, scene.Shots);
    }

    /// <summary>
    /// Compares x and y within 0.001 but z exactly, since dragging must leave the depth of −1
    /// untouched.
    /// </summary>
    private static void AssertAt(ControlScene scene, float x, float y)
    {
        var p = scene.Crosshair.Position;
        Assert.True(MathF.Abs(p.X - x) < 1e-3f && MathF.Abs(p.Y - y) < 1e-3f, $"crosshair at {p}, expected ({x}, {y})");
        Assert.Equal(-1f, p.Z);
    }
}
