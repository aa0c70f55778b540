/*
 * Queues pointer events on a built interface and steps it by frames to see what the play button
 * draws and whether a popup over it holds a tap back. Queued input takes effect in a later frame,
 * so each check comes after a step. Interface objects are reached through the scene's Run.
 */
using Mortival.Engine;

namespace Mortival.Game.Tests.Ui;

/// <summary>A skinned button shows its hover picture under the pointer and its pressed picture while held, and a
/// popup on its way out lets the pointer through to what it uncovers.</summary>
public sealed class ButtonSkinTests
{
    [Fact]
    public void The_play_button_shows_hover_then_pressed_then_hover_and_normal_again()
    {
        var scene = new UiScene();
        var play = scene.Run(() => scene.Ui.popupMenu!.m_BtnQuickMatch!);
        var image = play.GetComponent<Image>()!;
        var centre = scene.Run(() => RectTransform.Of(play.SceneObject).GetScreenCenter());
        var input = scene.Host.Context.Service<Input>();
        var seen = new List<Sprite?>();
        void Step()
        {
            scene.Step();
            seen.Add(image.Sprite);
        }

        // No pointer event is queued yet, so the first sample is the normal picture. Each later
        // sample follows exactly one event, which is why the five samples line up with the five
        // expected sprites.
        Step();
        input.QueuePointer(PointerPhase.Move, 0, centre);
        Step();
        input.QueuePointer(PointerPhase.Down, 0, centre);
        Step();
        input.QueuePointer(PointerPhase.Up, 0, centre);
        Step();
        input.QueuePointer(PointerPhase.Move, 0, new Vec2(5, 5));
        Step();
        var green = UiSprites.Green;
        Assert.Equal([green.Normal, green.Hover, green.Pressed, green.Hover, green.Normal], seen);
    }

    [Fact]
    public void A_hiding_popup_lets_the_pointer_through_while_its_clip_plays()
    {
        var scene = new UiScene();
        var (notFound, play) = scene.Run(() => (scene.Ui.popupNotFound!, scene.Ui.popupMenu!.m_BtnQuickMatch!));
        var clicks = 0;
        scene.Run(() =>
        {
            play.OnClick.AddListener(() => clicks++);
            notFound.Show();
        });
        scene.Step(8);
        var centre = scene.Run(() => RectTransform.Of(play.SceneObject).GetScreenCenter());
        var input = scene.Host.Context.Service<Input>();

        input.QueueTap(centre);
        scene.Step(2);
        Assert.Equal(0, clicks); // the shown popup's backdrop holds it

        scene.Run(notFound.Hide);
        Assert.True(notFound.IsHiding);
        // The tap is queued right after Hide, while IsHiding still holds; stepping further first
        // would test a popup that is already gone. The count going from 0 to exactly 1 also shows
        // that the blocked tap was not delivered late.
        input.QueueTap(centre);
        scene.Step();
        Assert.True(clicks == 1, "the tap went to the menu behind the fading popup");
    }
}
