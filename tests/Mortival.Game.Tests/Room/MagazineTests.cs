/*
 * Plays the on-screen magazine through a real solo match and checks its icons, shot count, reload
 * label, sounds and thrown shells. The nested fixture brings a match to its started state; a test
 * then fires through the player's shoot handler, moves the host's clock and reads the result back.
 * Everything that touches the match goes through the client's or host's Run. The row-width test
 * needs no match, so it builds the magazine alone in a headless host.
 */
using Mortival.Engine;
using Mortival.Game.Tests.Audio;
using Mortival.Game.Tests.Match.Support;
using Mortival.Testing;

namespace Mortival.Game.Tests.Room;

public class MagazineTests
{
    /// <summary>A solo running match with the magazine on a HUD canvas and a recorder as the audio backend.</summary>
    private sealed class Magazine
    {
        /// <summary>
        /// The order matters: the templates are registered before anything is built from them, and
        /// the magazine and the player are in the world before the match is started. The recorder
        /// is cleared last, so the first cues a test takes come from its own shots.
        /// </summary>
        public Magazine()
        {
            Client = GameClient.Solo(ZombieTestRig.Provider, templates: w =>
            {
                RecordingAudioBackend.On(w.Context);
                PlayerTemplates.Register(w);
                Effects.EffectScene.RegisterTemplates(w);
            });
            Manager = Client.Run(() =>
            {
                var hud = new SceneObject("HUD");
                hud.AddComponent<Canvas>();
                var magazine = MagazineTemplates.Build(hud, Client.Caller);
                Client.Host.World.Add(hud);
                Client.Net.Instantiate(PlayerTemplates.TestPlayer, new Vec3(3, 3, 0));
                return magazine;
            });
            Client.ReadyAt(5000);
            Client.StepUntilStarted();
            Audio.Clear();
        }

        public GameClient Client { get; }
        public BulletHolderManager Manager { get; }
        public RecordingAudioBackend Audio => RecordingAudioBackend.Of(Client.Host.Context);
        public SoundManager Sound => Client.Run(() => SoundManager.Instance!);

        public void Shoot() => Client.Run(() => Client.Caller.GetComponent<QXShootHandler>()!.Shoot());

        /// <summary>
        /// Counts the children of the effect handler's object. An accepted shot adds one and a
        /// refused shot adds none, which makes the count a check that a shot really went off.
        /// </summary>
        public int Holes => Client.Run(() => Client.Caller.m_effHandler!.SceneObject.Children.Count);

        /// <summary>Which icons show, from index 0.</summary>
        public string Icons => Client.Run(() => string.Concat(Manager.m_bullets.Select(b => b.ActiveSelf ? '|' : '.')));

        public bool Reloading => Client.Run(() => Manager.m_reloadText!.ActiveSelf);

        /// <summary>
        /// Advances in steps of 0.01 s, fine enough to stop between two icons that come back 0.1 s
        /// apart.
        /// </summary>
        public void Step(double seconds) => Client.Host.RunFor(seconds, 0.01f);
    }

    [Fact]
    public void Five_shots_empty_the_magazine_from_the_top_then_shots_are_refused_until_every_icon_has_come_back()
    {
        var m = new Magazine();
        Assert.Equal("|||||", m.Icons);
        Assert.False(m.Reloading);

        // shot -> icons left, bullets counted, reloading
        (string Icons, int Count, bool Reload)[] table =
        [
            ("||||.", 4, false),
            ("|||..", 3, false),
            ("||...", 2, false),
            ("|....", 1, false),
            (".....", 5, true),
        ];
        for (var shot = 0; shot < table.Length; shot++)
        {
            m.Shoot();
            // No time passes between the shots, so icons, count and hole must all change within
            // the call. The fifth shot sets the count straight back to 5 while no icon shows; the
            // count alone therefore can't tell whether shooting is allowed, and m_isReload has to.
            Assert.Equal(table[shot], (m.Icons, m.Manager.m_currentBulletCount, m.Manager.m_isReload));
            Assert.Equal(shot + 1, m.Holes);
            Assert.Equal([SoundType.ZShot], m.Audio.TakeCues(m.Sound));
        }
        Assert.True(m.Reloading);

        // A shot while reloading, from either entry point, uses no bullet, shows nothing and plays nothing.
        m.Shoot();
        m.Client.Run(() => m.Client.Caller.GetComponent<QXShootHandler>()!.TouchShoot(new Vec3(100, 100, 0)));
        Assert.Equal((".....", 5, 5), (m.Icons, m.Manager.m_currentBulletCount, m.Holes));
        Assert.Empty(m.Audio.Played);

        // 3.0 s after the fifth shot the label goes and the icons come back from index 0, one each 0.1 s, each
        // with the reload click on its own source at the effects volume.
        m.Step(2.95);
        // The checks fall at 2.95, 3.05, 3.15 and 3.45 s, between the icon times 3.0, 3.1 and so
        // on up to 3.4, so none of them hangs on a single frame.
        Assert.Equal(".....", m.Icons);
        Assert.True(m.Reloading);
        m.Step(0.1);
        Assert.False(m.Reloading);
        Assert.Equal("|....", m.Icons);
        m.Step(0.1);
        Assert.Equal("||...", m.Icons);
        m.Step(0.3);
        Assert.Equal("|||||", m.Icons);
        // At 3.45 s the row is full, but the 0.1 s after the last icon is still running, so a full
        // row doesn't yet mean a shot is accepted.
        Assert.False(m.Manager.CanShot());
        var clicks = m.Audio.Take(m.Sound);
        Assert.Equal(5, clicks.Count);
        Assert.All(clicks, c => Assert.Equal((SoundType.BulletReload, MagazineTemplates.BulletIcon, 1f, false), c));
        m.Client.Run(() => Assert.All(m.Manager.m_bullets, b => Assert.Equal(1f, b.GetComponent<Image>()!.Color.A)));

        // Blocked for 3.0 s + 5 × 0.1 s in all.
        m.Step(0.1);
        Assert.True(m.Manager.CanShot());
        m.Shoot();
        Assert.Equal("||||.", m.Icons);
    }

    [Fact]
    public void With_effects_muted_the_icons_come_back_silently_and_otherwise_at_the_effects_volume()
    {
        foreach (var (volume, clicks) in new[] { (0f, 0), (0.4f, 5) })
        {
            var m = new Magazine();
            m.Client.Run(() => m.Sound.SetSFXSoundVolume(volume));
            for (var i = 0; i < 5; i++)
                m.Shoot();
            // 4 s is longer than the whole 3.5 s reload.
            m.Step(4);
            Assert.Equal("|||||", m.Icons);
            // The shots' own cues were not taken earlier, so they are filtered out here. At volume
            // 0 the list must be empty: a muted click is not played at all, rather than played at
            // zero volume.
            var played = m.Audio.Take(m.Sound).Where(p => p.Cue == SoundType.BulletReload).ToList();
            Assert.Equal(clicks, played.Count);
            Assert.All(played, p => Assert.Equal(volume, p.Volume));
        }
    }

    /// <summary>
    /// The row is bullets × width + (bullets − 1) × gap: 5 × 28 + 4 × 8 = 172. A single bullet has
    /// no gap, so its row is just 30.
    /// </summary>
    [Theory]
    [InlineData(5, 28f, 8f, 172f)]
    [InlineData(5, 40f, 0f, 200f)]
    [InlineData(3, 20f, 5f, 70f)]
    [InlineData(1, 30f, 10f, 30f)]
    public void The_row_is_as_wide_as_its_icons_and_gaps(int bullets, float width, float gap, float row)
    {
        var host = new HeadlessHost();
        var manager = host.Run(() =>
        {
            var hud = new SceneObject("HUD");
            hud.AddComponent<Canvas>();
            var m = MagazineTemplates.Build(hud, null);
            // The sizes are set before the canvas joins the world, so they are in place when the
            // row is laid out; the results are read after one step.
            m.m_maxBullet = bullets;
            m.m_bulletWidth = width;
            m.m_spacingBullet = gap;
            host.World.Add(hud);
            return m;
        });
        host.Step(0.02f);
        host.Run(() =>
        {
            Assert.Equal(row, manager.widthOfHolder);
            Assert.Equal(row, manager.m_bulletHolderRectTransform!.Size.X, 3);
            Assert.Equal(bullets, manager.m_bullets.Count);
            Assert.Equal(bullets, manager.m_bulletAnim.Count);
            Assert.All(manager.m_bulletAnim, s => Assert.False(s.ActiveSelf));
            // Icons stand side by side without overlap, the last one ending at the row's right edge.
            var last = manager.m_bullets[^1].GetComponent<RectTransform>()!.GetScreenRect();
            var rowRect = manager.m_bulletHolderRectTransform.GetScreenRect();
            Assert.Equal(rowRect.X + rowRect.Width, last.X + last.Width, 2);
        });
    }

    [Fact]
    public void Each_shot_throws_its_shell_up_from_the_icon_in_front_of_the_scene()
    {
        var m = new Magazine();
        m.Shoot();
        // The first shot takes the top icon, index 4, and the shell with the same index goes with
        // it. The icon lies on the canvas and the shell in the world, so the icon's screen centre
        // is converted through the main camera. No step is made before the comparison, as the
        // shell would have moved.
        var (shell, iconAt) = m.Client.Run(() =>
            (m.Manager.m_bulletAnim[4], Camera.Main!.ScreenToWorld(m.Manager.m_bullets[4].GetComponent<RectTransform>()!.GetScreenCenter())));
        m.Client.Run(() =>
        {
            Assert.True(shell.ActiveSelf);
            Assert.Equal(new Vec3(iconAt.X, iconAt.Y, -5f), shell.Transform.Position);
            var sprite = shell.GetComponent<SpriteRenderer>()!;
            Assert.Equal((BulletHolderManager.OverlaySortingLayer, 111), (sprite.SortingLayer, sprite.SortingOrder));
            Assert.NotEqual(0f, shell.GetComponent<Rigidbody2D>()!.AngularVelocity);
        });
        m.Client.Host.Step(0.02f);
        m.Client.Run(() => Assert.True(shell.GetComponent<Rigidbody2D>()!.Velocity.Y > 0));
    }

    [Fact]
    public void A_reload_cut_short_by_hiding_the_magazine_finishes_once_it_shows_again()
    {
        var m = new Magazine();
        for (var i = 0; i < 5; i++)
            m.Shoot();
        // Hides the magazine 1 s into the 3.0 s wait, then lets 5 s pass, more than a full reload.
        // Shooting is still blocked on showing it again, so hidden time doesn't complete the
        // reload.
        m.Step(1);
        m.Client.Run(() => m.Manager.SceneObject.SetActive(false));
        m.Step(5);
        m.Client.Run(() => m.Manager.SceneObject.SetActive(true));
        Assert.False(m.Manager.CanShot());
        // 3.6 s leaves room for a whole reload of 3.5 s counted from the moment the magazine shows
        // again.
        m.Step(3.6);
        Assert.Equal("|||||", m.Icons);
        Assert.True(m.Manager.CanShot());
    }
}
