/*
 * Runs the nickname screen on a headless host whose data folder is the only thing carried from one
 * start to the next. Start builds the screen by hand, and the test types a name, confirms it, then
 * starts a second host on the same folder.
 */
using Mortival.Engine;

namespace Mortival.Game.Tests.Ui;

/// <summary>The nickname screen before the match scene: a stored nickname goes straight on; otherwise OK waits
/// for a typed one, stores it and goes on; the next start finds it.</summary>
public sealed class NicknameScreenTests
{
    private static (HeadlessHost Host, QXLoginHandler Screen) Start(string dataPath)
    {
        var host = new HeadlessHost(dataPath: dataPath);
        var screen = host.Run(() =>
        {
            // The match scene is registered with an empty builder, so the load can complete
            // without building the real interface.
            host.World.RegisterScene(QXUIHandler.SceneName, _ => { });
            var obj = new SceneObject("Nickname");
            var s = obj.AddComponent<QXLoginHandler>();
            s.m_inputText = new SceneObject("Input", obj).AddComponent<TextInput>();
            s.m_okButton = new SceneObject("OK", obj).AddComponent<Button>();
            host.World.Add(obj);
            return s;
        });
        return (host, screen);
    }

    [Fact]
    public void A_typed_nickname_is_stored_and_the_next_start_goes_straight_on_with_it()
    {
        var data = Directory.CreateTempSubdirectory("mortival-nickname-").FullName;
        try
        {
            var (host, screen) = Start(data);
            host.Step(0.02f);
            Assert.False(screen.m_okButton!.Interactable);
            Assert.False(host.Run(() => host.World.IsSceneLoadPending));

            // The OK button follows the text at the next frame, so a step is needed before it
            // reads as enabled.
            host.Run(() => screen.m_inputText!.Text = "zed");
            host.Step(0.02f);
            Assert.True(screen.m_okButton.Interactable);
            host.Run(screen.OnOKButtonClicked);
            // The nickname is already set when the click returns, whereas the scene changes only
            // in the following step.
            Assert.Equal("zed", host.Run(() => NetworkService.Of(host.Context).NickName));
            host.Step(0.02f);
            Assert.Equal(QXUIHandler.SceneName, host.World.ActiveScene);

            var (again, _) = Start(data);
            // No frame has run on this host: the stored name requests the load as soon as the
            // screen is added.
            Assert.True(again.Run(() => again.World.IsSceneLoadPending));
            Assert.Equal("zed", again.Run(() => NetworkService.Of(again.Context).NickName));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
