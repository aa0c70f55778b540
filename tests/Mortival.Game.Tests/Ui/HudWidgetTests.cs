using Mortival.Engine;

namespace Mortival.Game.Tests.Ui;

/// <summary>The countdown, the player widget, the waiting icon and the spinner.</summary>
public sealed class HudWidgetTests
{
    [Fact]
    public void The_countdown_shows_whole_seconds_left_and_ignores_times_past_the_match()
    {
        var scene = new UiScene();
        var countdown = scene.Run(() => scene.Ui.popupHud!.countTime!);
        var label = countdown.m_LblTime!;
        Assert.Equal("90", label.Text); // what the scene put there, before any time arrived

        var shown = new List<string>();
        // The label is 90 minus the time, rounded down: 0.4 leaves 89.6 and shows 89, and 45.5
        // leaves 44.5 and shows 44.
        foreach (var t in new[] { 0f, 0.4f, 1f, 45.5f, 89.9f, 90f, 90.5f })
        {
            scene.Run(() => countdown.UpdateTimer(t));
            shown.Add(label.Text);
        }
        Assert.Equal(["90", "89", "89", "44", "0", "0", "0"], shown);
        // The label reads 0 for 90 as well as 90.5, so the stored time is what shows that the last
        // call was ignored.
        Assert.Equal(90f, countdown.m_CurrentTime);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_first_match_on_this_machine_shows_the_hint_on_what_scores_and_no_later_match_does(bool masterPlayedBefore)
    {
        using var r = new Room.RoomClients();
        if (masterPlayedBefore)
            r.Master.Run(() => r.Master.Host.Context.Settings.SetInt(PopupGameHud.FirstMatchHintKey, 1));
        r.PlayToStart(search: false);
        Assert.Equal(!masterPlayedBefore, HintShown(r.Master));
        Assert.True(HintShown(r.Other));
        // Marked as shown in the settings file at once, so a match left half-way does not show it again.
        var file = r.Other.Run(() => r.Other.Host.Context.Settings.FilePath);
        Assert.Equal(1, new SettingsStore(file).GetInt(PopupGameHud.FirstMatchHintKey));

        // The HUD of the next match comes without it.
        r.Other.Run(() =>
        {
            var hud = Room.RoomClients.Ui(r.Other).popupHud!;
            hud.Hide();
            hud.Show();
        });
        Assert.False(HintShown(r.Other));
    }

    private static bool HintShown(Testing.GameClient c) =>
        c.Run(() => Room.RoomClients.Ui(c).popupHud!.m_firstMatchHint!.ActiveInHierarchy);

    [Fact]
    public void A_widget_stays_hidden_until_a_player_is_bound_and_binding_none_keeps_the_binding()
    {
        var host = new HeadlessHost();
        var widget = host.Run(() =>
        {
            var obj = new SceneObject("Widget");
            var w = obj.AddComponent<InfoUI>();
            // The children are wired before the object joins the world, so they are in place when
            // the first frame hides them.
            w.lblName = new SceneObject("Name", obj).AddComponent<Label>();
            w.lblScore = new SceneObject("Score", obj).AddComponent<Label>();
            w.imgAvatar = new SceneObject("Avatar", obj).AddComponent<Image>();
            host.World.Add(obj);
            return w;
        });
        host.Step(UiScene.Frame);
        Assert.False(widget.lblName!.SceneObject.ActiveSelf || widget.lblScore!.SceneObject.ActiveSelf || widget.imgAvatar!.SceneObject.ActiveSelf);

        // An entity without a room member: shown, the name label as it was, the score 0.
        var player = new QXTestPlayer();
        host.Run(() =>
        {
            // The text is set before binding, so a binding that overwrote the name without a room
            // member to take it from would be noticed.
            widget.lblName.Text = "as set";
            widget.Player = player;
            widget.Player = null;
        });
        host.Step(UiScene.Frame);
        Assert.Same(player, widget.Player);
        Assert.True(widget.lblName.SceneObject.ActiveSelf && widget.lblScore!.SceneObject.ActiveSelf && widget.imgAvatar!.SceneObject.ActiveSelf);
        Assert.Equal(("as set", "0"), (widget.lblName.Text, widget.lblScore.Text));
    }

    [Fact]
    public void The_players_of_a_room_fill_the_hud_and_ready_widgets_and_their_scores_follow_this_clients_credits()
    {
        using var pair = Match.Support.Pairs.Players();
        var a = pair.Master;
        var ui = a.Run(() => MatchInterface.Build(a.Host.World, a.Caller));
        // The players bound themselves at their first frame, before this interface existed: bind them as the
        // scene does, where the interface comes first.
        a.Run(() =>
        {
            ui.popupHud!.uiPlayer!.Player = pair.Local(a);
            ui.popupHud.uiHatter!.Player = pair.Opp(a);
            ui.popupHud.Show();
        });
        // This client credited bob once; his own client then publishes 2. The widget shows this client's count.
        a.Run(() => pair.Opp(a)!.AddScore(1));
        pair.Run(200);
        pair.Other.Run(() => pair.Local(pair.Other)!.AddScore(2));
        pair.Run(200);
        Assert.Equal(2, a.Run(() => pair.Opp(a)!.ScoreProperty));
        Assert.Equal(("alice", "0", "bob", "1"), a.Run(() => (ui.popupHud!.uiPlayer!.lblName!.Text, ui.popupHud.uiPlayer.lblScore!.Text,
            ui.popupHud.uiHatter!.lblName!.Text, ui.popupHud.uiHatter.lblScore!.Text)));
    }

    [Fact]
    public void The_waiting_icon_grows_a_quarter_of_the_gap_a_frame_and_turns_twice_a_second()
    {
        var host = new HeadlessHost();
        var icon = host.Run(() =>
        {
            var obj = new SceneObject("Waiting");
            // This scale is the size the icon grows towards, so it is set before the component is
            // added and starts the icon at zero.
            obj.Transform.LocalScale = new Vec3(2, 2, 2);
            var i = obj.AddComponent<ZEPWaitingIcon>();
            host.World.Add(obj);
            return i;
        });
        Assert.Equal(Vec3.Zero, icon.Transform.LocalScale);
        host.Step(0.125f);
        Assert.Equal(new Vec3(0.5f, 0.5f, 0.5f), icon.Transform.LocalScale);
        host.Step(0.125f);
        // The first frame adds a quarter of 2, giving 0.5; the second adds a quarter of the
        // remaining 1.5, giving 0.875. Growth counts frames, but the turn follows time: 0.25 s at
        // 720 degrees a second is 180.
        Assert.Equal(0.875f, icon.Transform.LocalScale.X, 5);
        Assert.Equal(180f, icon.Transform.LocalRotation, 3);

        // Each time it is enabled again it starts from nothing.
        host.Run(() => { icon.SceneObject.SetActive(false); icon.SceneObject.SetActive(true); });
        Assert.Equal(Vec3.Zero, icon.Transform.LocalScale);
    }

    [Fact]
    public void The_spinner_turns_by_its_speed_each_frame_whatever_the_frame_time()
    {
        var host = new HeadlessHost();
        var spinner = host.Run(() => host.World.Add(new SceneObject("Spinner")).AddComponent<RotateObject>());
        host.Step(0.01f);
        host.Step(0.5f);
        // Two frames of very different length add 1 each; a turn scaled by time would depend on
        // the 0.51 s that passed.
        Assert.Equal(2f, spinner.Transform.LocalRotation);
    }
}
