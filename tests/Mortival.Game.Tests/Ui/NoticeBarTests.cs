/*
 * Pins down the notice bar's opacity, height, lifetime and starting place by stepping a scene
 * frame by frame. ShowText starts a notice, and each later frame moves the state timer that drives
 * both the fade and the rise. The 1/16 s frame makes the expected values exact in binary, so
 * floats are compared without tolerance. The later tests cover what outlives a scene load and how
 * the bar keeps clear of other things on screen.
 */
using Mortival.Engine;

namespace Mortival.Game.Tests.Ui;

/// <summary>The notice bar's timing: its state timer runs at twice real time, fading in over 0.25 s, holding until
/// half the show time, fading out over 0.5 s; a moving bar rises 20 units per state-timer second.</summary>
public sealed class NoticeBarTests
{
    // Frames of 1/16 s: the state timer advances 0.125 per frame, from 0 at the first frame after the call.
    [Theory]
    [InlineData(1.5f, false, 1, 0f, 0f, true)]
    [InlineData(1.5f, false, 2, 0.25f, 2.5f, true)]
    [InlineData(1.5f, false, 3, 0.5f, 5f, true)]
    [InlineData(1.5f, false, 5, 1f, 10f, true)]
    [InlineData(1.5f, false, 13, 1f, 30f, true)]
    [InlineData(1.5f, false, 14, 0.875f, 32.5f, true)]
    [InlineData(1.5f, false, 21, 0f, 50f, true)]
    [InlineData(1.5f, false, 22, 0f, 52.5f, false)]
    [InlineData(2.5f, false, 29, 0f, 70f, true)]
    [InlineData(2.5f, false, 30, 0f, 72.5f, false)]
    [InlineData(3f, true, 25, 1f, 0f, true)]
    [InlineData(3f, true, 33, 0f, 0f, true)]
    [InlineData(3f, true, 34, 0f, 0f, false)]
    [InlineData(0f, false, 1, 0f, 0f, true)]
    [InlineData(0f, false, 2, 0.875f, 2.5f, true)]
    [InlineData(0f, false, 9, 0f, 20f, true)]
    [InlineData(0f, false, 10, 0f, 22.5f, false)]
    public void After_so_many_frames_the_bar_has_this_opacity_and_height(float showTimer, bool dontMove, int frames, float alpha, float y, bool on)
    {
        var scene = new UiScene();
        var bar = scene.Notice;
        scene.Run(() => bar.ShowText("Network error", showTimer, dontMove));
        scene.Step(frames);
        // After n frames the state timer stands at 0.125 * (n - 1), and a moving bar at 20 times
        // that. For 1.5 and 14 frames it is 1.625: the fade-out began at 1.5 and lasts 1 on this
        // timer, so opacity is 1 - 0.125 = 0.875 and height 32.5. The bar is still active at
        // exactly 2.5 (frame 21) and goes off one frame later. A show time of 0 skips the hold and
        // goes straight to fading out.
        Assert.Equal((on, alpha, y), (bar.SceneObject.ActiveSelf, bar.m_canvasGroup!.Alpha, bar.m_bar!.AnchoredPosition.Y));
        Assert.Equal("Network error", bar.m_text!.Text);
    }

    [Fact]
    public void A_notice_during_the_fade_out_starts_again_from_nothing_at_the_bottom()
    {
        var scene = new UiScene();
        var bar = scene.Notice;
        scene.Run(() => bar.ShowText("first", 1.5f, false));
        // Sixteen frames bring the state timer to 1.875, inside the fade-out that runs from 1.5 to
        // 2.5, with opacity 0.625.
        scene.Step(16);
        Assert.True(bar.m_canvasGroup!.Alpha is > 0 and < 1);
        scene.Run(() => bar.ShowText("second", 1.5f, false));
        Assert.Equal((0f, 0f, "second"), (bar.m_canvasGroup.Alpha, bar.m_bar!.AnchoredPosition.Y, bar.m_text!.Text));
        // The second notice gets its full 21 frames and goes off on the 22nd, like a fresh one, so
        // nothing of the first one's timer carries over.
        scene.Step(21);
        Assert.True(bar.SceneObject.ActiveSelf);
        scene.Step();
        Assert.False(bar.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_bar_survives_a_scene_load_and_a_second_bar_removes_itself()
    {
        var scene = new UiScene();
        var first = scene.Notice;
        Assert.False(first.SceneObject.ActiveSelf);
        // Loading the scene again brings a second bar with it; the first must stay the one in use,
        // and only one root of that name may remain.
        scene.Run(() => scene.Host.World.LoadScene(QXUIHandler.SceneName));
        scene.Step();
        Assert.Same(first, scene.Notice);
        Assert.False(first.SceneObject.IsDestroyed);
        Assert.Single(scene.Run(() => scene.Host.World.Roots.Where(r => r.Name == NoticeBarTemplate.Name).ToList()));
    }

    // Marks 40 high, as heights of their centre (fractions of the screen from the bottom): the bar (72 high) is at
    // home across 0.41-0.5, below across 0.03-0.13, above across 0.77-0.87; a rising bar's path reaches 50 units
    // (0.07) higher.
    [Theory]
    [InlineData(new float[0], false, 0f)]
    [InlineData(new[] { 0.45f }, false, -270f)]
    [InlineData(new[] { 0.45f, 0.075f }, false, 260f)]
    [InlineData(new[] { 0.45f, 0.075f, 0.81f }, false, 0f)]
    [InlineData(new[] { 0.545f }, false, -270f)]
    [InlineData(new[] { 0.545f }, true, 0f)]
    public void The_bar_starts_from_the_first_place_whose_path_stays_off_every_shown_mark(float[] marks, bool dontMove, float place)
    {
        // Places are tried in the order 0, -270, 260, and when all three are blocked the bar falls
        // back to 0. The mark at 0.545 covers about 0.517-0.573: clear of the resting bar, whose
        // top is at 0.5, but in the path of a rising one, so only the moving notice gives way.
        var scene = new UiScene();
        var bar = scene.Notice;
        scene.Run(() =>
        {
            var canvas = UiKit.Canvas("Marks", 5);
            foreach (var y in marks)
                UiKit.Rect(canvas, "Mark", new Vec2(0.5f, y), Vec2.Zero, new Vec2(300, 40), new Vec2(0.5f, 0.5f)).SceneObject
                    .AddComponent<NoticeKeepClear>();
            // A hidden mark counts for nothing.
            var hidden = UiKit.Rect(canvas, "Hidden", new Vec2(0.5f, 0.81f), Vec2.Zero, new Vec2(300, 40), new Vec2(0.5f, 0.5f)).SceneObject;
            // It sits in the upper place, so the case that expects 260 would fail if hidden marks
            // counted.
            hidden.AddComponent<NoticeKeepClear>();
            hidden.SetActive(false);
            scene.Host.World.Add(canvas);
        });
        scene.Step();
        scene.Run(() => bar.ShowText("Network error", 1.5f, dontMove));
        scene.Step(4);
        Assert.Equal(place, bar.m_baseY);
        // Four frames put the state timer at 0.375, a rise of 7.5 on top of the chosen place.
        Assert.Equal(place + (dontMove ? 0 : 7.5f), bar.m_bar!.AnchoredPosition.Y);
    }

    [Fact]
    public void The_stake_notice_moves_off_the_players_when_the_ready_dialog_opens_under_it()
    {
        var scene = new UiScene();
        var ui = scene.Ui;
        var bar = scene.Notice;
        // A still notice of 3 keeps full opacity until the state timer reaches 3. The ten frames
        // stepped here reach 1.125, so the bar is still up when the dialog has opened and has to
        // change place while showing.
        scene.Run(() => bar.ShowText(QXUIHandler.StakeNotice(GameConfig.TOKEN_PER_MATCH), 3f, true));
        scene.Step(4);
        Assert.Equal(0f, bar.m_baseY);
        scene.Run(() => ui.popupReady!.Show());
        scene.Step(6); // past the show clip
        var cards = scene.Run(() => new[] { ui.popupReady!.uiPlayer!, ui.popupReady.uiOpponent! }
            .Select(c => RectTransform.Of(c.SceneObject).GetScreenRect()).ToArray());
        var notice = scene.Run(() => bar.m_bar!.GetScreenRect());
        // A bar that had gone off would make the overlap check below meaningless.
        Assert.True(bar.SceneObject.ActiveSelf);
        Assert.All(cards, card => Assert.False(Overlap(card, notice), $"the notice {notice} covers {card}"));
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that merely share an edge do not overlap.
    /// </summary>
    internal static bool Overlap(UiRect a, UiRect b) => a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;
}
