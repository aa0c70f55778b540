using Mortival.Engine;
using Mortival.Testing;

namespace Mortival.Game.Tests.Login;

/// <summary>The pictures a window decodes while it opens are those the login screen's first frame draws.</summary>
public sealed class OpeningPicturesTests
{
    [Fact]
    public void The_opening_pictures_are_those_of_the_login_screens_first_frame()
    {
        using var screen = new LoginScreen("http://127.0.0.1:9/api/");
        var list = new DrawList();
        var drawn = new SortedSet<string>(StringComparer.Ordinal);
        // Its first half second: the panel comes in with the second frame.
        for (var frame = 0; frame < 30; frame++, screen.Step())
        {
            screen.Run(() => list.Build(screen.Host.Context));
            drawn.UnionWith(list.Commands.ToArray().Select(c => c.Texture).OfType<string>());
        }
        Assert.Equal(drawn, LoginScene.OpeningPictures.Order(StringComparer.Ordinal));
    }
}
