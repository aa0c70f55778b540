/*
 * Tests the realtime layer with a small networked object instead of the game's own. The Templates
 * method registers a "Pair" object, whose root and two children each carry a Recorder and a
 * NetworkView, and it must be handed to the clients when they are created so that both can build
 * the same object by name. A test then instantiates it on one client, waits with RunUntil until
 * Find sees it on the other, and compares what the recorders at both ends noted. Where something
 * must not happen, the simulation runs on for a while before the check.
 */
using Mortival.Engine;
using Mortival.Game.Tests.Match.Support;
using Mortival.Testing;

namespace Mortival.Game.Tests.Match;

/// <summary>The game's realtime seam between two clients: networked objects with several views, named calls,
/// streams, properties, destruction, and a room of one.</summary>
public sealed class NetworkSeamTests
{
    private const string Pair = "Pair";

    /// <summary>A test object: a root view and two child views, each with a call recorder.</summary>
    private sealed class Recorder : Component, INetObservable
    {
        public readonly List<string> Calls = new();
        public Vec3 Streamed;
        /// <summary>
        /// Counts the received stream updates, which gives the send rate when compared with the
        /// simulated time.
        /// </summary>
        public int Reads;

        /// <summary>
        /// Callers pass the first three arguments; the layer supplies the NetMessageInfo. Sender,
        /// view and arguments go into one string, so comparing the text on two clients compares
        /// them all.
        /// </summary>
        [NetRpc]
        public void Hit(int id, Vec3 pos, string who, NetMessageInfo info) =>
            Calls.Add($"{id} {pos} {who} from {info.Sender?.ActorNumber} on {info.View?.ViewID}");

        /// <summary>
        /// Without the NetRpc attribute this can be called from code but must be refused when its
        /// name arrives from the network.
        /// </summary>
        public void Secret() => Calls.Add("secret");

        /// <summary>
        /// The same method serves both ends: the owner writes and the other client reads. Values
        /// must be read in the order and with the types in which they were written.
        /// </summary>
        public void OnNetSerializeView(NetStream stream, NetMessageInfo info)
        {
            if (stream.IsWriting)
                stream.Write(Transform.Position);
            else
            {
                Streamed = stream.ReadVec3();
                Reads++;
            }
        }
    }

    private static void Templates(World w) => w.RegisterTemplate(Pair, () =>
    {
        var root = new SceneObject(Pair);
        root.AddComponent<Recorder>();
        // The root's view alone gets an observed component, so the children take part in calls but
        // stream nothing.
        root.AddComponent<NetworkView>().ObservedComponent = root.GetComponent<Recorder>();
        foreach (var name in new[] { "A", "B" })
        {
            var child = new SceneObject(name, root);
            child.AddComponent<Recorder>();
            child.AddComponent<NetworkView>();
        }
        return root;
    });

    /// <summary>
    /// The object's own name stands for the root, because FindChild is used just for the parts
    /// below it.
    /// </summary>
    private static Recorder Part(SceneObject root, string name) =>
        (name == Pair ? root : root.FindChild(name)!).GetComponent<Recorder>()!;

    /// <summary>
    /// Gives null until the object has arrived and again after it is destroyed, so it serves as a
    /// wait condition for both.
    /// </summary>
    private static SceneObject? Find(GameClient c) => c.Run(() => c.Host.World.FindObject(Pair));

    [Fact]
    public void A_networked_object_exists_on_both_clients_with_equal_view_ids_and_calls_reach_the_same_part()
    {
        using var p = Pairs.Room(new TwoClientsOptions { Templates = Templates });
        var mine = p.Other.Run(() => p.Other.Net.Instantiate(Pair, new Vec3(1, 2, 0))!);
        p.RunUntil(() => Find(p.Master) != null, "object on the master");
        var theirs = Find(p.Master)!;

        // Both lists come from the same traversal of the same hierarchy, so equal arrays mean that
        // each part has the same id on both clients, not just that the same ids occur.
        var idsMine = p.Other.Run(() => { var l = new List<NetworkView>(); mine.GetComponentsInChildren(l); return l.Select(v => v.ViewID).ToArray(); });
        var idsTheirs = p.Master.Run(() => { var l = new List<NetworkView>(); theirs.GetComponentsInChildren(l); return l.Select(v => v.ViewID).ToArray(); });
        Assert.Equal(idsMine, idsTheirs);
        Assert.Equal(3, idsMine.Distinct().Count());
        Assert.Equal(new Vec3(1, 2, 0), theirs.Transform.Position);
        Assert.True(p.Other.Run(() => mine.GetComponent<NetworkView>()!.IsMine));
        Assert.False(p.Master.Run(() => theirs.GetComponent<NetworkView>()!.IsMine));

        // The call goes through a child's view to show that the view id selects the part: B must
        // record it, while A and the root stay empty.
        var bView = p.Master.Run(() => theirs.FindChild("B")!.GetComponent<NetworkView>()!);
        p.Master.Run(() => bView.RPC("Hit", RpcTarget.All, 7, new Vec3(0.5f, -1, 2), "m"));
        Assert.Equal([$"7 (0.5, -1, 2) m from 1 on {bView.ViewID}"], Part(theirs, "B").Calls); // sender runs it at once
        p.RunUntil(() => Part(mine, "B").Calls.Count == 1, "call on the other client");
        Assert.Equal(Part(theirs, "B").Calls, Part(mine, "B").Calls);
        Assert.Empty(Part(mine, "A").Calls);
        Assert.Empty(Part(mine, Pair).Calls);

        // Others: not run by the sender.
        p.Other.Run(() => mine.GetComponent<NetworkView>()!.RPC("Hit", RpcTarget.Others, 1, Vec3.Zero, "o"));
        p.RunUntil(() => Part(theirs, Pair).Calls.Count == 1, "call to others");
        // This check comes after the call has reached the master, so a wrong local run on the
        // sender would already have been recorded.
        Assert.Empty(Part(mine, Pair).Calls);
    }

    [Fact]
    public void Only_marked_methods_with_fitting_arguments_can_be_called_from_the_network()
    {
        // The log belongs to the master, the receiver here, because the receiving client is the
        // one that judges whether a call fits.
        var log = new RecordingLogSink();
        using var p = Pairs.Room(new TwoClientsOptions { Templates = Templates, MasterLog = log });
        var mine = p.Other.Run(() => p.Other.Net.Instantiate(Pair, Vec3.Zero)!);
        p.RunUntil(() => Find(p.Master) != null, "object on the master");
        var view = p.Other.Run(() => mine.GetComponent<NetworkView>()!);

        p.Other.Run(() =>
        {
            // Three bad calls come first: an unmarked method, a string in place of the int, and a
            // missing argument. The good one goes last, so when it arrives the others have been
            // dealt with, and a total of one recorded call shows that none of them ran.
            view.RPC("Secret", RpcTarget.Others);
            view.RPC("Hit", RpcTarget.Others, "not an int", Vec3.Zero, "x");
            view.RPC("Hit", RpcTarget.Others, 1, Vec3.Zero);
            view.RPC("Hit", RpcTarget.Others, 2, Vec3.Zero, "ok");
        });
        p.RunUntil(() => Part(Find(p.Master)!, Pair).Calls.Count == 1, "the one good call");
        Assert.StartsWith("2 ", Part(Find(p.Master)!, Pair).Calls[0]);
        Assert.Equal(1, log.Count("Secret"));
        Assert.Equal(2, log.Count("do not fit"));
    }

    [Fact]
    public void The_owner_streams_and_the_other_client_reads()
    {
        using var p = Pairs.Room(new TwoClientsOptions { Templates = Templates });
        var mine = p.Master.Run(() => p.Master.Net.Instantiate(Pair, Vec3.Zero)!);
        p.RunUntil(() => Find(p.Other) != null, "object on the other client");
        // The object was created at zero and moves afterwards, so this position can reach the
        // other client through the stream alone.
        mine.Transform.Position = new Vec3(3, 4, 0);
        var theirs = Part(Find(p.Other)!, Pair);
        p.RunUntil(() => theirs.Streamed == new Vec3(3, 4, 0), "streamed position");
        p.Sim.Run(1000);
        // Reads also includes updates that came before the 1000 ms run, which is why the range
        // reaches further above 10 than below it.
        Assert.InRange(theirs.Reads, 8, 14); // about 10 per second
    }

    [Fact]
    public void Properties_reach_both_clients_the_writer_included()
    {
        using var p = Pairs.Room();
        p.Master.Run(() => p.Master.Net.SetRoomProperty("k", 5));
        p.Other.Run(() => p.Other.Net.LocalPlayer!.SetCustomProperty("score", 3));
        // A missing key gives null, which fails the "is 5" pattern, so the condition can be polled
        // before the property has arrived. The writers' own copies are waited for too and not
        // assumed to change at once.
        p.RunUntil(() => p.Other.Net.RoomProperties.GetValueOrDefault("k") is 5
                         && p.Master.Net.RoomProperties.GetValueOrDefault("k") is 5
                         && p.Master.Net.PlayerListOthers[0].GetInt("score") == 3
                         && p.Other.Net.LocalPlayer!.GetInt("score") == 3, "properties everywhere");
    }

    [Fact]
    public void Only_the_controller_destroys_a_networked_object_and_it_goes_on_both_clients()
    {
        using var p = Pairs.Room(new TwoClientsOptions { Templates = Templates });
        var mine = p.Master.Run(() => p.Master.Net.Instantiate(Pair, Vec3.Zero)!);
        p.RunUntil(() => Find(p.Other) != null, "object on the other client");
        // The other client tries to destroy an object it does not control; the 300 ms give a
        // wrongly accepted request time to take effect on either client.
        p.Other.Run(() => p.Other.Net.Destroy(Find(p.Other)!));
        p.Sim.Run(300);
        Assert.NotNull(Find(p.Other));
        Assert.NotNull(Find(p.Master));

        p.Master.Run(() => p.Master.Net.Destroy(mine));
        p.RunUntil(() => Find(p.Other) == null && Find(p.Master) == null, "gone everywhere");
    }

    [Fact]
    public void Room_objects_and_their_buffered_calls_reach_a_client_that_joins_later()
    {
        // The second client stays outside the room until Join is called, so both calls are made
        // before it can receive anything.
        using var p = Pairs.Room(new TwoClientsOptions { Templates = Templates, Join = false });
        var obj = p.Master.Run(() => p.Master.Net.InstantiateRoomObject(Pair, Vec3.Zero)!);
        var a = p.Master.Run(() => obj.FindChild("A")!.GetComponent<NetworkView>()!);
        p.Master.Run(() => a.RPC("Hit", RpcTarget.AllBuffered, 9, Vec3.One, "buffered"));
        p.Master.Run(() => a.RPC("Hit", RpcTarget.All, 10, Vec3.One, "gone"));
        p.Join();
        // The pattern skips the call check while the object is still missing, so Part is not given
        // a null root.
        p.RunUntil(() => Find(p.Other) is { } o && Part(o, "A").Calls.Count >= 1, "late object and call");
        p.Sim.Run(300);
        // The extra 300 ms would reveal a buffered call delivered twice: exactly one record may
        // start with "9 ".
        Assert.Single(Part(Find(p.Other)!, "A").Calls, c => c.StartsWith("9 ", StringComparison.Ordinal));
        Assert.True(p.Other.Run(() => Find(p.Other)!.GetComponent<NetworkView>()!.IsRoomView));
    }

    [Fact]
    public void Alone_in_a_room_a_call_to_all_runs_at_once_and_a_call_to_others_reaches_nobody()
    {
        var c = GameClient.Solo(ZombieTestRig.Provider, templates: Templates);
        var obj = c.Run(() => c.Net.Instantiate(Pair, Vec3.Zero)!);
        c.Run(() =>
        {
            var v = obj.GetComponent<NetworkView>()!;
            v.RPC("Hit", RpcTarget.All, 1, Vec3.Zero, "a");
            v.RPC("Hit", RpcTarget.Others, 2, Vec3.Zero, "o");
            v.RPC("Hit", RpcTarget.AllBuffered, 3, Vec3.Zero, "b");
            // Of the three calls, All and AllBuffered have run by now, before any step, and Others
            // has not.
            Assert.Equal(2, Part(obj, Pair).Calls.Count);
        });
        // Steps of zero length let queued messages through without moving time. The count stays at
        // 2, so the buffered call does not come back to its own sender.
        c.Host.Step(0f, 3);
        Assert.Equal(2, Part(obj, Pair).Calls.Count);
        Assert.True(c.Net.IsMasterClient);
        Assert.True(c.Net.InRoom);
    }
}
