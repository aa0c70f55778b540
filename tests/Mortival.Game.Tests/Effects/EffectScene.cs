using Mortival.Engine;

namespace Mortival.Game.Tests.Effects;

/// <summary>A client with the shipped effect templates (a small kill-figure rig whose "animation" lasts 0.8 s),
/// an effect handler, and helpers for zombies and players.</summary>
internal sealed class EffectScene
{
    public const float FigureSeconds = 0.8f;

    private const string FigureRig = """
        {
          "bones": [ { "name": "root" } ],
          "animations": { "animation": { "duration": 0.8 } }
        }
        """;

    /// <summary>The kill figure for every test client.</summary>
    public static readonly SkeletonData FigureRigData = SkeletonData.Parse(FigureRig, "rigs/kill_effect.json");

    /// <summary>Registers the effect templates with the test figure (or <paramref name="figure"/>).</summary>
    public static void RegisterTemplates(World world, SkeletonData? figure = null) =>
        EffectTemplates.Register(world, path => path == EffectTemplates.KillFigureRig ? figure ?? FigureRigData : null);

    private EffectScene(HeadlessHost host, QXEffectHandler handler)
    {
        Host = host;
        Handler = handler;
    }

    public HeadlessHost Host { get; }
    public QXEffectHandler Handler { get; }

    public static EffectScene Create(bool opponentTemplates = true, SkeletonData? figure = null)
    {
        var host = new HeadlessHost();
        QXEffectHandler handler = null!;
        host.Run(() =>
        {
            RegisterTemplates(host.World, figure);
            var obj = new SceneObject("Effects");
            handler = obj.AddComponent<QXEffectHandler>();
            if (!opponentTemplates)
                handler.m_zDeathETemplateOpp = handler.m_bulletHoleTemplateOpp = null;
            host.World.Add(obj);
        });
        return new EffectScene(host, handler);
    }

    /// <summary>A zombie owned by a fresh slot named <paramref name="slotName"/>.</summary>
    public QXZombie Zombie(string slotName = "Slot01") => Host.Run(() =>
    {
        var slot = Host.World.Add(new SceneObject(slotName)).AddComponent<QXZombieSpawn>();
        var zombie = Host.World.Add(new SceneObject("Zombie")).AddComponent<QXZombie>();
        zombie.Owned = slot;
        return zombie;
    });

    /// <summary>An opponent entity (its view belongs to actor 2), stored as the match's opponent.</summary>
    public QXTestPlayer Opponent() => Host.Run(() =>
    {
        var obj = new SceneObject("Opponent");
        var view = obj.AddComponent<NetworkView>();
        view.ViewID = 2001;
        view.OwnerActorNr = 2;
        var player = obj.AddComponent<QXTestPlayer>();
        Host.World.Add(obj);
        return player;
    });

    public QXZDeathEffect Kill(QXZombie zombie, Vec3 at, bool showWaiting = true, bool isLocal = true) =>
        Host.Run(() => Handler.AddZombieDeathEffect(zombie, at, showWaiting, isLocal)!);

    public void Run(Action action) => Host.Run(action);

    public T Run<T>(Func<T> func) => Host.Run(func);
}
