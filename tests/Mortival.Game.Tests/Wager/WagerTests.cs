/*
 * Drives the stake popups of one client, or of two clients in a room, against an HTTP server that
 * records requests and gives canned replies. Scene and RoomWithInterface build the clients and
 * point them at that server; a test sets Reply before the step that sends the request. Client code
 * runs inside Run, where statics such as QXNetWorkClassCaller.I belong to that client. Replies
 * come in real time while frames are stepped by hand, so tests wait with Until, and a gate on a
 * CannedReply holds a reply back until the test releases it.
 */
using System.Diagnostics;
using Mortival.Engine;
using Mortival.Game.Tests.Match.Support;
using Mortival.Game.Tests.Room;
using Mortival.Game.Tests.Server;
using Mortival.Game.Tests.Ui;
using Mortival.Testing;

namespace Mortival.Game.Tests.Wager;

/// <summary>
/// The wager popups against a recording game server over real HTTP: the balance check after Play, the master's
/// registration and the other client's acceptance in a real two-player room, and the settlement; their texts,
/// their failed views and the one listener slot of the REST client.
/// </summary>
public sealed class WagerTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so a theory row has its own server and its
    /// request and answer counts start at zero. The tests rely on this when they compare absolute
    /// counts.
    /// </summary>
    private RecordingServer _server = null!;

    public async Task InitializeAsync() => _server = await RecordingServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    // The match the master registers and the other accepts: the default game type, staked at the 100 shown.
    private const string Match = """{"error":false,"data":{"_id":"m-7","gameTypeId":"1c13f0c52036ca6bd14463a9","player1":"a1","player2":"b2","status":false,"winner":"null","amount":100}}""";

    /// <summary>
    /// Gives Match with one member of "data" replaced, or left out when value is null. The value is
    /// parsed as JSON, so text needs its own quotes: "499.99" becomes a number, "\"m-8\"" becomes
    /// the text m-8.
    /// </summary>
    private static string MatchWith(string member, string? value)
    {
        var json = System.Text.Json.Nodes.JsonNode.Parse(Match)!;
        var data = json["data"]!.AsObject();
        // Removing first is what makes the null case work: nothing puts the member back. Otherwise
        // it returns at the end of the object, where its place has no meaning in JSON.
        data.Remove(member);
        if (value != null)
            data[member] = System.Text.Json.Nodes.JsonNode.Parse(value);
        return json.ToJsonString();
    }

    /// <summary>
    /// The rows sit on both sides of the 100 stake: exactly 100 covers it, 99.5 does not, so a
    /// fraction must not be rounded up. An error envelope shows its own text, while a missing
    /// "data" and a body that is not JSON share one fallback text.
    /// </summary>
    public static TheoryData<string, int, bool, FAILED, string> Balances => new()
    {
        // reply body, HTTP status, search starts, reason, failed view's text
        { """{"error":false,"data":100}""", 200, true, FAILED.NONE, "" },
        { """{"error":false,"data":2500}""", 200, true, FAILED.NONE, "" },
        { """{"error":false,"data":99.5}""", 200, false, FAILED.NOT_ENOUGH_COIN, "Not enough VLM token to play!" },
        { """{"error":false,"data":0}""", 200, false, FAILED.NOT_ENOUGH_COIN, "Not enough VLM token to play!" },
        { """{"error":true,"data":"Only your own account."}""", 403, false, FAILED.NETWORK, "Only your own account." },
        { """{"error":false}""", 200, false, FAILED.NETWORK, "Not found data" },
        { "<html>bad gateway</html>", 502, false, FAILED.NETWORK, "Not found data" },
    };

    /// <summary>
    /// Follows one click on Play through the notice, the single GET for account u1 and the popup's
    /// verdict. A row ends in one of two ways: the search starts, or the failed view stays with its
    /// reason and text.
    /// </summary>
    [Theory]
    [MemberData(nameof(Balances))]
    public void Play_shows_the_stake_notice_and_only_a_covering_balance_starts_the_search(string body, int status, bool searches,
        FAILED reason, string text)
    {
        _server.Reply = _ => new CannedReply(status, body);
        var scene = Scene(_server.Address);
        var ui = scene.Ui;
        scene.Run(() => ui.popupMenu!.m_BtnQuickMatch!.Click());
        Assert.Equal("The stake for the match is 100 VLM", scene.Run(() => scene.Notice.m_text!.Text));
        var check = ui.m_popupCheckBalance!;
        // An answered request is not enough, as the popup handles the reply in a later frame. The
        // second half waits until the checking view is gone or the whole popup has closed.
        Assert.True(Until(scene, () => _server.Answered == 1 && scene.Run(() => !check.m_checkingPopup!.ActiveSelf || !check.IsShown)));

        var request = Assert.Single(_server.Requests);
        Assert.Equal(("GET", "/get-balance/u1"), (request.Method, request.Target));
        Assert.Equal(reason, check.m_reason);
        // This and the next assertion are opposites, so a popup that both fails and starts the
        // search, or does neither, is caught in every row.
        Assert.Equal(searches, scene.Run(() => ui.popupConnecting!.IsShown && !ui.m_quickMatchButton!.ActiveSelf));
        Assert.Equal(!searches, scene.Run(() => check.IsShown && check.m_failedResulltPopup!.ActiveSelf));
        if (!searches)
            Assert.Equal(text, check.m_failedReasonText!.Text);
        // Whatever the outcome, the popup must have given the listener slot back; otherwise the
        // reply to a later request would still be handed to it.
        Assert.Null(scene.Run(() => ZEPHandler.Instance.m_handleResultListener));
    }

    [Fact]
    public void A_balance_check_without_a_server_fails_with_network_error_and_its_faucet_button_asks_for_tokens()
    {
        // A port nothing listens on: the request fails below HTTP.
        var scene = Scene("http://127.0.0.1:9/api/");
        var check = scene.Ui.m_popupCheckBalance!;
        scene.Run(() => scene.Ui.OnPlayButtonClicked());
        Assert.True(Until(scene, () => scene.Run(() => check.m_failedResulltPopup!.ActiveSelf)));
        Assert.Equal((FAILED.NETWORK, "Network error"), (check.m_reason, check.m_failedReasonText!.Text));
        Assert.False(scene.Run(() => scene.Ui.popupConnecting!.IsShown));

        // From here on requests go to the recording server. The failed balance request went to the
        // dead address and was not recorded, so the faucet's request is the only one counted
        // below.
        scene.Run(() => GameServerSettings.Install(scene.Host.Context, new GameServerSettings(_server.Address)));
        scene.Run(() => check.m_failedResulltPopup!.FindChild("Buttons")!.FindChild("Get VLM")!.GetComponent<Engine.Button>()!.Click());
        Assert.True(Until(scene, () => _server.Answered == 1));
        // The whole form is compared, so an additional field would fail the test as well as a
        // wrong account.
        Assert.Equal([new("user_id", "u1")], Assert.Single(_server.Requests).Form);
    }

    /// <summary>
    /// Both requests share one listener, so the popup has to tell its own reply from a foreign one.
    /// The gate fixes the order: the faucet's answer is delivered while the balance answer is still
    /// held.
    /// </summary>
    [Fact]
    public void A_reply_of_another_request_leaves_the_balance_check_waiting_for_its_own()
    {
        var balanceGate = new TaskCompletionSource();
        _server.Reply = r => r.Target.StartsWith("/get-balance", StringComparison.Ordinal)
            ? new CannedReply(Body: """{"error":false,"data":150}""", Gate: balanceGate.Task)
            : new CannedReply(Body: """{"error":false,"data":{"username":"ann","_id":"u1","deposit":650}}""");
        var scene = Scene(_server.Address);
        scene.Run(() => scene.Ui.OnPlayButtonClicked());
        // The faucet's reply comes first and reaches the balance check's listener.
        scene.Run(() => ZEPHandler.Instance.UserFaucet("u1"));
        // The balance request and the balance check's time-out are still running.
        Assert.True(Until(scene, () => _server.Answered == 1 && scene.Host.Context.Routines.Count == 2));
        // Had the popup taken the faucet's reply for its own, the checking view would be gone by
        // now, with either a failure or a search started.
        Assert.True(scene.Run(() => scene.Ui.m_popupCheckBalance!.m_checkingPopup!.ActiveSelf));

        balanceGate.SetResult();
        Assert.True(Until(scene, () => scene.Run(() => scene.Ui.popupConnecting!.IsShown)));
        // Uses Visible because a popup that is still playing its way out may count as shown.
        Assert.False(scene.Run(() => Visible(scene.Ui.m_popupCheckBalance!)));
    }

    /// <summary>
    /// The chain under test: the master posts /playgame and learns the id m-7, passes it on through
    /// the room, and the other client posts /joingame with that id. The master is ready after its
    /// own answer; the other only after the server has accepted it.
    /// </summary>
    [Fact]
    public void The_master_registers_with_both_accounts_and_the_other_accepts_with_its_own_token_before_its_ready_popup()
    {
        var accept = new TaskCompletionSource();
        _server.Reply = r => r.Target == "/joingame" ? new CannedReply(Body: Match, Gate: accept.Task) : new CannedReply(Body: Match);
        using var pair = RoomWithInterface();
        var (m, o) = (pair.Master, pair.Other);
        // Each handler is fetched inside its own client's Run, as the same static yields a
        // different object there. The tokens set below are separate in the same way, which the two
        // request headers then prove.
        var (mu, ou) = (m.Run(() => QXNetWorkClassCaller.I!.m_uiHandler!), o.Run(() => QXNetWorkClassCaller.I!.m_uiHandler!));
        m.Run(() => GameConfig.GAMESERVER_TOKEN = "token-a");
        o.Run(() => GameConfig.GAMESERVER_TOKEN = "token-b");
        // The other client's ready popup waits for the match: the stake popup stands in its place.
        o.Run(ou.ShowReady);
        Assert.False(o.Run(() => ou.popupReady!.IsShown));
        Assert.Equal(PopupSetupToken.WaitingForMatch, o.Run(() => ou.m_popupSettingToken!.m_checkingText!.Text));

        m.Run(() => mu.m_popupSettingToken!.Show());
        // A request counts once the server has received it, so the second one shows up here
        // although its answer is still held by the gate.
        Assert.True(Until(pair, () => Operations().Count == 2));
        var register = Operations()[0];
        Assert.Equal(("/playgame", "token-a"), (register.Target, register.Header("x-access-token")));
        Assert.Equal([new("gameTypeId", m.Run(() => GameConfig.GAMETYPE_ID)), new("player1", "a1"), new("player2", "b2"), new("amount", "100")], register.Form);
        Assert.True(m.Run(() => mu.popupReady!.IsShown && QXNWGameManager.I.MatchID == "m-7"));

        // "#id" reached the other client, which accepts with its own token; until the answer it is not ready.
        var join = Operations()[1];
        Assert.Equal(("/joingame", "token-b"), (join.Target, join.Header("x-access-token")));
        Assert.Equal([new("gameId", "m-7"), new("amount", "100")], join.Form);
        Assert.False(o.Run(() => ou.popupReady!.IsShown));
        // The offered id must not be stored as the client's match before the server accepts, or a
        // refused offer would look like a match to be settled.
        Assert.Null(o.Run(() => QXNWGameManager.I.MatchID));

        accept.SetResult();
        Assert.True(Until(pair, () => o.Run(() => ou.popupReady!.IsShown)));
        Assert.True(o.Run(() => QXNWGameManager.I.MatchID == "m-7" && ou.m_popupSettingToken!.Accepted && !Visible(ou.m_popupSettingToken)));
        // Both records are in the files already.
        foreach (var c in pair.Both)
            Assert.Equal(["m-7"], c.Run(() => ReadPending(c)));
    }

    /// <summary>
    /// The first six rows are good replies with status 200 whose match differs from the offer in
    /// one member, so the client itself has to refuse them; 100.01 shows that even a hundredth too
    /// much counts. The two 409 rows pass the server's text on, and the last lacks the members to
    /// compare.
    /// </summary>
    public static TheoryData<string, int, string> Refusals => new()
    {
        // A reply for another match than the one offered: not shown as ready, whatever the server did.
        { MatchWith("amount", "499.99"), 200, "The match on the server is staked at 499.99 VLM, not the 100 VLM shown." },
        { MatchWith("amount", "100.01"), 200, "The match on the server is staked at 100.01 VLM, not the 100 VLM shown." },
        { MatchWith("amount", null), 200, "The match on the server names no stake; you were shown 100 VLM." },
        { MatchWith("_id", "\"m-8\""), 200, "The server answered for another match." },
        { MatchWith("player1", "\"c3\""), 200, "The match on the server was registered by another player." },
        { MatchWith("gameTypeId", "\"gt\""), 200, "The match on the server is of another game type." },
        { """{"error":true,"data":"You do not have the stake of 100 VLM to accept this match."}""", 409,
            "You do not have the stake of 100 VLM to accept this match." },
        { """{"error":true,"data":"This match is no longer open: it was closed before you accepted it."}""", 409,
            "This match is no longer open: it was closed before you accepted it." },
        { """{"error":false,"data":{"_id":"m-7"}}""", 200, "gameTypeId not found" },
    };

    /// <summary>
    /// Registration is answered normally in every row, so the master gets as far as publishing the
    /// id and only the acceptance goes wrong.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_refused_acceptance_shows_the_servers_text_and_the_player_can_only_leave(string body, int status, string text)
    {
        _server.Reply = r => r.Target == "/joingame" ? new CannedReply(status, body) : new CannedReply(Body: Match);
        using var pair = RoomWithInterface();
        var (m, o) = (pair.Master, pair.Other);
        var ou = o.Run(() => QXNetWorkClassCaller.I!.m_uiHandler!);
        m.Run(() => QXNetWorkClassCaller.I!.m_uiHandler!.m_popupSettingToken!.Show());
        var setup = ou.m_popupSettingToken!;
        Assert.True(Until(pair, () => o.Run(() => setup.m_failedResulltPopup!.ActiveSelf)));

        Assert.Equal(text, setup.m_failedReasonText!.Text);
        Assert.False(o.Run(() => ou.popupReady!.IsShown));
        Assert.Null(o.Run(() => QXNWGameManager.I.MatchID));
        // Read back from storage: a refused acceptance must leave no pending record that could be
        // taken for an open match later.
        Assert.Empty(o.Run(() => ReadPending(o)));
        // The failed view's one button leaves: the client disconnects and the match scene loads again.
        var buttons = o.Run(() => setup.m_failedResulltPopup!.FindChild("Buttons")!.Children.Select(b => b.Name).ToArray());
        Assert.Equal(["Leave"], buttons);
        // Without a close button the player cannot dismiss the popup and stay in a room whose
        // stake was not agreed.
        Assert.Null(setup.m_BtnClose);
        o.Run(() => setup.m_failedResulltPopup!.FindChild("Buttons")!.FindChild("Leave")!.GetComponent<Engine.Button>()!.Click());
        Assert.False(o.Run(() => o.Net.InRoom));
        // Leaving the room shows at once, but the disconnect and the scene reload need further
        // frames.
        pair.Run(100);
        Assert.False(o.Run(() => o.Net.IsConnected));
        // The reload builds a new interface, so a handler other than the old one, with its menu
        // shown, proves that it took place.
        Assert.True(o.Run(() => QXNetWorkClassCaller.I!.m_uiHandler != ou && QXNetWorkClassCaller.I.m_uiHandler!.popupMenu!.IsShown));
    }

    /// <summary>
    /// Which client is stuck depends on the held request. With /playgame held, the master waits for
    /// the server and the other for an id that does not come; with /joingame held, the master has
    /// its answer and only the other waits.
    /// </summary>
    public static TheoryData<string, string?, string> SilentServers => new()
    {
        // the request the server holds; the master's failed view's text (null: it gets to its ready popup), the other's
        { "/playgame", PopupSetupToken.ServerSilent, PopupSetupToken.NotRegistered },
        { "/joingame", null, PopupSetupToken.ServerSilent },
    };

    [Theory]
    [MemberData(nameof(SilentServers))]
    public void A_stake_step_left_waiting_offers_leave_and_gives_up_after_the_time_out_saying_what_did_not_come(string held,
        string? masterText, string otherText)
    {
        var gate = new TaskCompletionSource();
        _server.Reply = r => r.Target == held ? new CannedReply(Body: Match, Gate: gate.Task) : new CannedReply(Body: Match);
        using var pair = RoomWithInterface();
        var (m, o) = (pair.Master, pair.Other);
        var (mu, ou) = (m.Run(() => QXNetWorkClassCaller.I!.m_uiHandler!), o.Run(() => QXNetWorkClassCaller.I!.m_uiHandler!));
        o.Run(ou.ShowReady);
        m.Run(() => mu.m_popupSettingToken!.Show());
        Assert.True(Until(pair, () => _server.Requests.Any(q => q.Target == held)));
        // One request when /playgame is held, two when /joingame is. The count serves twice below:
        // to see that the late reply went out, and that it led to no further request.
        var requests = Operations().Count;

        // Short of the time-out both still wait, each with its way out beside the spinner.
        pair.Run(20_000);
        foreach (var (c, ui, text) in new[] { (m, mu, masterText), (o, ou, otherText) })
        {
            var setup = ui.m_popupSettingToken!;
            if (text == null)
            {
                Assert.True(c.Run(() => ui.popupReady!.IsShown && !Visible(setup)));
                continue;
            }
            // The spinner is still up and the failed view is not, so a popup that gives up too
            // early fails here and not at the later check.
            Assert.True(c.Run(() => Visible(setup) && setup.m_checkingPopup!.ActiveSelf && !setup.m_failedResulltPopup!.ActiveSelf));
            Assert.True(c.Run(() => Leave(setup.m_checkingPopup!).ActiveInHierarchy));
        }

        pair.Run(6_000);
        foreach (var (c, ui, text) in new[] { (m, mu, masterText), (o, ou, otherText) })
        {
            if (text == null)
                continue;
            var setup = ui.m_popupSettingToken!;
            Assert.True(c.Run(() => Visible(setup) && setup.m_failedResulltPopup!.ActiveSelf && Leave(setup.m_failedResulltPopup).ActiveInHierarchy));
            Assert.Equal(text, setup.m_failedReasonText!.Text);
        }

        // The reply that comes after all reaches nobody: no match id, no ready popup, nothing more asked.
        gate.SetResult();
        Assert.True(Until(pair, () => _server.Answered == requests));
        pair.Run(500);
        Assert.Equal(requests, Operations().Count);
        Assert.Null(o.Run(() => QXNWGameManager.I.MatchID));
        Assert.False(o.Run(() => ou.popupReady!.IsShown));
        Assert.Equal(otherText, ou.m_popupSettingToken!.m_failedReasonText!.Text);
        // Only with /playgame held must the master be without an id. In the other row it keeps the
        // one from its answered registration.
        if (masterText != null)
            Assert.Null(m.Run(() => QXNWGameManager.I.MatchID));
    }

    /// <summary>
    /// Two ways to end an unanswered check, by the Close button or by the time-out, followed by the
    /// same late reply.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_balance_check_the_server_leaves_unanswered_can_be_closed_or_times_out_and_never_starts_the_search_later(bool close)
    {
        var gate = new TaskCompletionSource();
        _server.Reply = _ => new CannedReply(Body: """{"error":false,"data":150}""", Gate: gate.Task);
        var scene = Scene(_server.Address);
        var check = scene.Ui.m_popupCheckBalance!;
        scene.Run(() => scene.Ui.OnPlayButtonClicked());
        Assert.True(Until(scene, () => _server.Requests.Count == 1));
        // Dividing seconds by the frame length gives the number of frames, here those of 20
        // seconds. Together with the 6 seconds in the other branch they enclose the time-out.
        scene.Step((int)(20 / UiScene.Frame));
        Assert.True(scene.Run(() => Visible(check) && check.m_checkingPopup!.ActiveSelf));
        if (close)
        {
            scene.Run(() => check.m_checkingPopup!.FindChild("Buttons")!.FindChild("Close")!.GetComponent<Engine.Button>()!.Click());
            // A few frames let the popup finish hiding, since IsShown is only expected to be false
            // after that.
            scene.Step(8);
            Assert.False(scene.Run(() => check.IsShown));
        }
        else
        {
            scene.Step((int)(6 / UiScene.Frame));
            Assert.True(scene.Run(() => Visible(check) && check.m_failedResulltPopup!.ActiveSelf));
            Assert.Equal((FAILED.NETWORK, PopupCheckBalance.ServerSilent), (check.m_reason, check.m_failedReasonText!.Text));
        }

        // The held balance of 150 would cover the stake, so a popup still waiting for it would
        // start the search.
        gate.SetResult();
        Assert.True(Until(scene, () => _server.Answered == 1));
        scene.Step(8);
        Assert.False(scene.Run(() => scene.Ui.popupConnecting!.IsShown));
        // A late reply changes nothing: the popup closed by hand stays closed, and the timed-out
        // one keeps its failed view until the player acts.
        Assert.Equal(!close, scene.Run(() => Visible(check)));
    }

    /// <summary>
    /// The texts are also the switch: the test compares with the first one to choose reply and
    /// view, and anything else takes the second path. Rewording the first here means rewording it
    /// there.
    /// </summary>
    public static TheoryData<string> CreatorsWayOut => ["refused, then leave", "leave while registering"];

    /// <summary>
    /// Covers a creator who leaves from the failed view after a refusal, and one who leaves from
    /// the spinner while the registration is open. The joiner must be freed the same way in both.
    /// </summary>
    [Theory]
    [MemberData(nameof(CreatorsWayOut))]
    public void A_creator_who_leaves_at_the_stake_step_frees_the_joiner_who_leaves_the_room_under_the_notice_on_top(string how)
    {
        var gate = new TaskCompletionSource();
        _server.Reply = _ => how == "refused, then leave"
            ? new CannedReply(409, """{"error":true,"data":"You do not have the stake of 100 VLM."}""")
            : new CannedReply(Body: Match, Gate: gate.Task);
        using var r = new RoomClients(gameServer: _server.Address);
        var (m, o) = (r.Master, r.Other);
        r.PlayToRoomReady(publishMatchId: false, search: false);
        Assert.True(Until(r.Pair, () => Registrations() == 1));
        var (mSetup, oSetup) = (RoomClients.Ui(m).m_popupSettingToken!, RoomClients.Ui(o).m_popupSettingToken!);
        // The view the creator leaves from: the failed one after the 409, the checking one while
        // the gate holds the reply.
        var view = how == "refused, then leave" ? mSetup.m_failedResulltPopup! : mSetup.m_checkingPopup!;
        Assert.True(Until(r.Pair, () => m.Run(() => view.ActiveInHierarchy)));
        Assert.Equal(PopupSetupToken.WaitingForMatch, o.Run(() => oSetup.m_checkingText!.Text));

        // The creator's LEAVE, tapped; the joiner (master of the room now) takes the notice and leaves the room.
        Tap(m, Leave(view));
        r.RunUntil(() => !m.Run(() => m.Net.InRoom) && RoomClients.Shown(o, u => u.popupOppLeftRoom) && !o.Run(() => o.Net.InRoom),
            "the joiner told and out of the room");
        Assert.False(o.Run(() => Visible(oSetup)));
        // The joiner has become master of the room, yet must not register a match of its own.
        Assert.Equal(1, Registrations());

        // The notice is on top: a tap on its close button reaches it and the joiner goes back to the menu.
        Tap(o, RoomClients.Ui(o).popupOppLeftRoom!.m_BtnClose!.SceneObject);
        r.RunUntil(() => r.Reloads[o] == 1, "the joiner's scene reloaded");
        // Lets the held registration finish, so that no request is left waiting when the server is
        // disposed. In the refused case nothing hangs on the gate.
        gate.SetResult();
    }

    // What the popups asked, without the balance and match reads that follow a stake or a settlement.
    private List<RecordedRequest> Operations() => _server.Requests.Where(q => !q.Target.StartsWith("/get-", StringComparison.Ordinal)).ToList();

    /// <summary>
    /// Counts registrations as received, answered or not, so it reaches 1 while the gate still
    /// holds the reply.
    /// </summary>
    private int Registrations() => _server.Requests.Count(q => q.Target == "/playgame");

    private static SceneObject Leave(SceneObject view) => view.FindChild("Buttons")!.FindChild("Leave")!;

    /// <summary>
    /// Queues a tap at the centre of the target's screen rectangle instead of calling Click, so
    /// whatever lies on top there gets it. The clients must be stepped afterwards for the tap to
    /// arrive.
    /// </summary>
    private static void Tap(GameClient c, SceneObject target) =>
        c.Run(() => Engine.Input.Current.QueueTap(target.GetComponent<Engine.RectTransform>()!.GetScreenRect().Center));

    /// <summary>
    /// Three cases on one popup: no match id means no popup and no request; a network failure keeps
    /// the match and offers a retry; an answer from the server, even a 409, ends the matter and
    /// clears the id.
    /// </summary>
    [Fact]
    public void Settlement_without_a_match_sends_nothing_an_error_reply_still_closes_and_a_retry_resends_the_same_winner()
    {
        var scene = Scene(_server.Address);
        var settle = scene.Ui.m_popupTransferToken!;
        scene.Run(() => settle.EndGame("a1"));
        Assert.False(scene.Run(() => settle.IsShown));
        Assert.Empty(_server.Requests);

        // A network failure: the failed view and its retry, with the same winner.
        scene.Run(() =>
        {
            GameServerSettings.Install(scene.Host.Context, new GameServerSettings("http://127.0.0.1:9/api/"));
            QXNWGameManager.I.MatchID = "m-7";
            settle.EndGame("b2");
        });
        Assert.True(Until(scene, () => scene.Run(() => settle.m_failedResulltPopup!.ActiveSelf)));
        Assert.Equal("Network error", settle.m_failedReasonText!.Text);

        _server.Reply = _ => new CannedReply(409, """{"error":true,"data":"You have already reported a different winner for this match."}""");
        scene.Run(() => GameServerSettings.Install(scene.Host.Context, new GameServerSettings(_server.Address)));
        scene.Run(settle.OnRetryButtonClicked);
        // The cleared match id is the sign that the settlement is over, although the server
        // refused the report.
        Assert.True(Until(scene, () => scene.Run(() => QXNWGameManager.I.MatchID == null)));
        // The first attempt went to the dead address, so this single request is the retry.
        // OnRetryButtonClicked takes no argument, so "b2" must have been remembered from EndGame.
        Assert.Equal([new("gameId", "m-7"), new("winner", "b2")], Assert.Single(Operations()).Form);
        Assert.False(scene.Run(() => Visible(settle)));
    }

    /// <summary>
    /// Closing the ready popup of a match registered on the game server reports it without a winner before the
    /// scene goes, and its pending record is closed; once the match has started, leaving reports nothing (the
    /// result settles it).
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Leaving_a_registered_match_before_its_start_reports_no_winner_at_once_and_after_it_nothing(bool started)
    {
        _server.Reply = r => r.Target == "/endgame" ? new CannedReply(Body: Match) : new CannedReply();
        var scene = Scene(_server.Address);
        var ui = scene.Ui;
        scene.Run(() =>
        {
            QXNWGameManager.I.MatchID = "m-7";
            // The pending record is saved before the popup opens, because the test later looks for
            // its closed state in storage.
            ZEPStorage.Instance.AddPendingMatch(new ZEPMatchInfo { MatchID = "m-7", Player1 = "u1", Player2 = "b2" });
            ZEPStorage.Instance.Save();
            QXGameSyncManagerBase._i!.m_gameStarted = started;
            ui.popupReady!.Show();
        });
        scene.Step();
        scene.Run(() => ui.popupReady!.m_BtnClose!.Click());

        // A different handler means that the scene has been reloaded. The requests are read right
        // after it without another wait, so the report must have reached the server before the
        // reload.
        Assert.True(Until(scene, () => scene.Run(() => QXNetWorkClassCaller.I!.m_uiHandler != ui)));
        var endgame = _server.Requests.Where(r => r.Target == "/endgame").ToList();
        if (started)
        {
            Assert.Empty(endgame);
            return;
        }
        // No winner is sent as the text "null", not as an empty or missing field.
        Assert.Equal([new("gameId", "m-7"), new("winner", "null")], Assert.Single(endgame).Form);
        Assert.True(scene.Run(() =>
        {
            // Loading again discards what is in memory, so the record counts as closed only if
            // that was saved.
            ZEPStorage.Instance.Load();
            return Assert.Single(ZEPStorage.Instance.m_saveData.m_pendingMatchs).IsClosed;
        }));
    }

    // A solo client with the interface, signed in as "ann" (account u1), pointed at baseUrl.
    private static UiScene Scene(string baseUrl)
    {
        var scene = new UiScene();
        scene.Run(() =>
        {
            GameServerSettings.Install(scene.Host.Context, new GameServerSettings(baseUrl));
            ZEPVelmorWalletUser.m_userName = "ann";
            ZEPVelmorWalletUser.m_id = "u1";
        });
        return scene;
    }

    // Two clients in one room with their players and the match interface, both pointed at the recording server.
    private TwoClients RoomWithInterface()
    {
        // The caller owns the pair and has to dispose it.
        var pair = Pairs.Players();
        foreach (var c in pair.Both)
        {
            c.Run(() =>
            {
                GameServerSettings.Install(c.Host.Context, new GameServerSettings(_server.Address));
                IngameScene.AddInterface(c.Host.World, c.Caller);
                // Leaving reloads the match scene: here its core and interface, without the room state machine.
                c.Host.World.RegisterScene(IngameScene.Name, w => IngameScene.AddInterface(w, MatchSceneCore.Build(w)));
            });
        }
        // Gives both new interfaces some frames before a test touches their popups.
        pair.Run(100);
        return pair;
    }

    /// <summary>
    /// A popup on its way out can still be shown, so tests that ask whether the player is left with
    /// it use this and not IsShown alone.
    /// </summary>
    private static bool Visible(BasePopup popup) => popup.IsShown && !popup.IsHiding;

    /// <summary>
    /// Loads before reading, so the ids are those saved and not just those in memory. Call it
    /// inside the client's Run, which decides whose storage Instance is.
    /// </summary>
    private static string[] ReadPending(GameClient c)
    {
        var store = ZEPStorage.Instance;
        store.Load();
        return store.m_saveData.m_pendingMatchs.Select(p => p.MatchID).ToArray();
    }

    // Steps the clients in real time (HTTP replies arrive between frames) until the condition holds.
    private static bool Until(UiScene scene, Func<bool> condition) => Spin(() => scene.Step(), condition);

    private static bool Until(TwoClients pair, Func<bool> condition) => Spin(() => pair.Run(20), condition);

    /// <summary>
    /// Checks the condition before each step, so one that already holds costs no frame. After 10
    /// seconds of real time it returns false and does not throw; callers must assert the result, or
    /// a time-out passes unnoticed.
    /// </summary>
    private static bool Spin(Action step, Func<bool> condition)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.ElapsedMilliseconds > 10_000)
                return false;
            step();
            // Gives the HTTP work real time between steps. Without the pause, game time would race
            // ahead and a popup could time out before a prompt reply arrives.
            Thread.Sleep(2);
        }
        return true;
    }
}
