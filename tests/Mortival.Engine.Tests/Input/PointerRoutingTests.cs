/*
 * Checks which object receives each pointer event, and in what order, by comparing a journal of
 * strings with the exact expected sequence. Each test builds a scene through a UiFixture, puts
 * Probe components on the objects of interest, then feeds in presses, moves, releases or taps.
 * Probes within a test write to one shared list, so the order between objects shows too. Elements
 * are laid out from the top-left corner while pointer positions count up from the bottom of a 1000
 * x 500 screen: pointer y = 450 lies 50 px below the top edge.
 */
using Mortival.Engine.Tests.UI;

namespace Mortival.Engine.Tests.InputTests;

public class PointerRoutingTests
{
    /// <summary>Writes every pointer event it receives into a journal.</summary>
    private sealed class Probe : Component, IPointerDownHandler, IPointerUpHandler, IDragHandler, IDropHandler,
        IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler
    {
        public List<string> Journal { get; set; } = new();
        public string Id { get; set; } = "p";

        public void OnPointerDown(PointerEvent e) => Journal.Add($"{Id}.down#{e.PointerId}");
        public void OnPointerUp(PointerEvent e) => Journal.Add($"{Id}.up#{e.PointerId}");
        /// <summary>
        /// The entry embeds the delta's own text form, so expected strings such as "(10, 0)" depend
        /// on that formatting.
        /// </summary>
        public void OnDrag(PointerEvent e) => Journal.Add($"{Id}.drag{e.Delta}");
        public void OnDrop(PointerEvent e) => Journal.Add($"{Id}.drop");
        public void OnPointerClick(PointerEvent e) => Journal.Add($"{Id}.click");
        public void OnPointerEnter(PointerEvent e) => Journal.Add($"{Id}.enter");
        public void OnPointerExit(PointerEvent e) => Journal.Add($"{Id}.exit");
    }

    /// <summary>
    /// Gives the probe the caller's list itself, so a later Clear by the test empties the list the
    /// probe writes to.
    /// </summary>
    private static Probe AddProbe(UiFixture f, SceneObject obj, string id, List<string> journal)
    {
        var p = f.Add<Probe>(obj);
        p.Id = id;
        p.Journal = journal;
        return p;
    }

    [Fact]
    public void Press_drag_release_over_another_target_sends_up_to_the_pressed_one_and_drop_to_the_one_below()
    {
        var f = new UiFixture();
        var journal = new List<string>();
        AddProbe(f, f.Element("left", 0, 0, 100, 100), "L", journal);
        AddProbe(f, f.Element("right", 200, 0, 100, 100), "R", journal);

        f.Pointer(PointerPhase.Down, 50, 450);
        f.Pointer(PointerPhase.Move, 60, 450);
        // x = 250 is over the right element (200 to 300). Hover moves there, so exit and enter
        // fire, but the drag of 250 - 60 = 190 still goes to the pressed element.
        f.Pointer(PointerPhase.Move, 250, 450);
        f.Pointer(PointerPhase.Up, 250, 450);

        // No click is expected, because the release is over a different element than the press.
        Assert.Equal(["L.enter", "L.down#0", "L.drag(10, 0)", "L.exit", "R.enter", "L.drag(190, 0)", "L.up#0", "R.drop"], journal);
    }

    [Fact]
    public void A_tap_clicks_events_bubble_to_the_nearest_handler_and_the_top_most_element_wins()
    {
        var f = new UiFixture();
        var journal = new List<string>();
        var panel = f.Element("panel", 0, 0, 400, 400);
        AddProbe(f, panel, "panel", journal);
        f.Element("icon", 10, 10, 50, 50, panel); // an image without handlers: its events bubble to the panel
        var front = f.Element("front", 300, 0, 200, 200); // a later sibling draws over the panel
        AddProbe(f, front, "front", journal);
        f.Add<Label>(f.Element("caption", 300, 0, 200, 200, image: false)); // texts let pointers through

        f.Tap(20, 480);
        // x = 350 lies in both the panel (0 to 400) and the front element (300 to 500), with the
        // caption on top of them.
        f.Tap(350, 480);
        // panel.exit comes only with the second tap: the release leaves the pointer hovering, and
        // the exit is sent once it is found over another element.
        Assert.Equal(["panel.enter", "panel.down#0", "panel.up#0", "panel.click", "panel.exit", "front.enter", "front.down#0", "front.up#0", "front.click"], journal);
    }

    [Fact]
    public void Ui_catches_pointers_before_world_targets_and_world_targets_follow_drawing_order()
    {
        var f = new UiFixture();
        var journal = new List<string>();
        f.Host.Run(() =>
        {
            // The camera sees 20 x 10 units: screen (500, 250) is world (0, 0), 50 px per unit.
            foreach (var (name, order) in new[] { ("back", 1), ("front", 5) })
            {
                var o = f.Host.World.Create(name);
                o.AddComponent<SpriteRenderer>().SortingOrder = order;
                o.AddComponent<BoxCollider2D>().Size = new Vec2(2, 2);
                var p = o.AddComponent<Probe>();
                p.Id = name;
                p.Journal = journal;
            }
            // A collider without handlers on top of both does not block them.
            var deco = f.Host.World.Create("deco");
            deco.AddComponent<SpriteRenderer>().SortingOrder = 9;
            deco.AddComponent<BoxCollider2D>().Size = new Vec2(2, 2);
        });
        // At 50 px per unit the 2 x 2 boxes cover x 450 to 550 and y 200 to 300, so all three
        // overlap under this tap.
        f.Tap(500, 250);
        Assert.Equal(["front.enter", "front.down#0", "front.up#0", "front.click"], journal);

        // Only the journal is emptied. The hover state of the first tap stays, which is why
        // front.exit opens the next sequence.
        journal.Clear();
        AddProbe(f, f.Element("hud", 450, 200, 100, 100), "hud", journal);
        f.Tap(500, 250);
        Assert.Equal(["front.exit", "hud.enter", "hud.down#0", "hud.up#0", "hud.click"], journal);
    }

    [Fact]
    public void Pointer_surfaces_take_world_events_and_pointers_are_tracked_separately()
    {
        var f = new UiFixture();
        var journal = new List<string>();
        f.Host.Run(() =>
        {
            var o = f.Host.World.Create("surface");
            o.AddComponent<PointerSurface>().CoversScreen = true;
            var p = o.AddComponent<Probe>();
            p.Journal = journal;
            p.Id = "s";
        });
        // The three events are handled in queue order within the single Step below. Pointer 0
        // stays down to the end of the test, so the held checks can tell the two ids apart.
        f.Input.QueuePointer(PointerPhase.Down, 0, new Vec2(10, 10));
        f.Input.QueuePointer(PointerPhase.Down, 3, new Vec2(900, 400));
        f.Input.QueuePointer(PointerPhase.Up, 3, new Vec2(900, 400));
        f.Host.Step(0.016f);
        Assert.True(f.Input.IsPointerHeld(0));
        Assert.False(f.Input.IsPointerHeld(3));
        Assert.True(f.Host.Run(() => f.Input.PrimaryPointerDown));
        // Enter appears twice because hover is kept per pointer id. The click belongs to pointer
        // 3, which was released on the surface it had pressed.
        Assert.Equal(["s.enter", "s.down#0", "s.enter", "s.down#3", "s.up#3", "s.click"], journal);

        // PrimaryPointerDown holds just for the frame of the press, while PrimaryPointerHeld lasts
        // as long as pointer 0 is down.
        f.Host.Step(0.016f);
        Assert.False(f.Host.Run(() => f.Input.PrimaryPointerDown));
        Assert.True(f.Input.PrimaryPointerHeld);
    }

    [Fact]
    public void Hidden_groups_pass_pointers_through_and_a_failing_handler_is_recorded_without_stopping_others()
    {
        var f = new UiFixture();
        var journal = new List<string>();
        AddProbe(f, f.Element("below", 0, 0, 200, 200), "below", journal);
        var overlay = f.Element("overlay", 0, 0, 200, 200);
        var group = f.Add<GroupOpacity>(overlay);
        // The parent's flag also covers its child, so the probe drawn later is skipped and the tap
        // falls to the element below.
        group.BlocksRaycasts = false;
        AddProbe(f, f.Element("overlayChild", 0, 0, 200, 200, overlay), "overlay", journal);

        f.Tap(50, 450);
        Assert.Contains("below.click", journal);
        Assert.DoesNotContain(journal, j => j.StartsWith("overlay", StringComparison.Ordinal));

        var button = f.Add<Button>(f.Element("btn", 500, 0, 100, 100));
        var after = 0;
        button.OnPressDown.AddListener(() => throw new InvalidOperationException("boom"));
        button.OnClick.AddListener(() => after++);
        // Has to be set before the tap, so that the exception lands in the world's error list read
        // below and does not reach the test.
        f.Host.RethrowErrors = false;
        f.Tap(550, 450);
        // The listener throws on the press; the release that follows must still produce the click.
        Assert.Equal(1, after);
        var error = Assert.Single(f.Host.World.TakeErrors());
        // The record names the handler method that was running, not the OnPressDown event whose
        // listener threw.
        Assert.Contains("OnPointerDown", error.Where);
    }
}
