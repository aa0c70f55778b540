using Mortival.Cli.Preview;
using Mortival.Engine;
using Mortival.Engine.Desktop;
using Mortival.Game;
using Mortival.Testing;

namespace Mortival.Tests.Preview;

/// <summary>
/// Texts that must stay inside their labels, measured in the font the desktop draws with: the longest name sign-up
/// accepts in every place a name is shown (drawn smaller, then cut with an ellipsis), the sign-up field that
/// keeps the end being typed in view, and the waiting text beside its spinner.
/// </summary>
public sealed class NameFitTests
{
    private static readonly Lazy<FontTextMeasure> s_font = new(() => FontTextMeasure.Load(SystemFont.Find()));

    private static FontTextMeasure Font => s_font.Value;

    public static TheoryData<string> Screens => new() { PreviewShowcase.Menu, PreviewShowcase.Ready, PreviewShowcase.Hud, PreviewShowcase.ResultWin };

    [Theory]
    [MemberData(nameof(Screens))]
    public void The_longest_name_is_cut_with_an_ellipsis_inside_each_name_label(string screen)
    {
        using var run = new PreviewRun(autoplay: screen == PreviewShowcase.ResultWin, show: screen, longNames: true);
        run.Host.Context.SetService<ITextMeasure>(Font);
        var labels = new List<Label>();
        run.RunUntil(() =>
        {
            labels.Clear();
            var ui = QXNetWorkClassCaller.I!.m_uiHandler!;
            switch (screen)
            {
                case PreviewShowcase.Menu when ui.popupMenu!.IsShown:
                    labels.Add(ui.popupMenu.m_LblUseName!);
                    break;
                case PreviewShowcase.Ready when ui.popupReady!.IsShown && QXNWGameManager.I.OppPlayer is { PPlayer: not null }:
                    labels.AddRange([ui.popupReady.uiPlayer!.lblName!, ui.popupReady.uiOpponent!.lblName!]);
                    break;
                case PreviewShowcase.Hud when ui.popupHud!.IsShown && QXNWGameManager.I.OppPlayer is { PPlayer: not null }:
                    labels.AddRange([ui.popupHud.uiPlayer!.lblName!, ui.popupHud.uiHatter!.lblName!]);
                    break;
                case PreviewShowcase.ResultWin when ui.popupResult!.IsShown:
                    labels.Add(ui.popupResult.m_LblWinerName!);
                    break;
            }
            return labels.Count > 0 && labels.All(l => l.Text.StartsWith(PreviewRoom.LongUserName, StringComparison.Ordinal));
        }, $"the {screen} with the long names", 30);
        run.Step(30);

        foreach (var label in labels)
        {
            var drawn = Drawn(run.Host, label);
            Assert.True(Font.Width(drawn.Text, drawn.FontSize) <= drawn.BoxWidth, $"\"{drawn.Text}\" overflows {label}");
            Assert.EndsWith(TextFit.Ellipsis, drawn.Text, StringComparison.Ordinal);
            Assert.StartsWith(drawn.Text[..^1], label.Text, StringComparison.Ordinal);
            // Cut only at the least size, after drawing it smaller did not do.
            Assert.Equal((int)(MathF.Round(label.FontSize * PixelsPerUnit(run.Host, label)) * label.LeastScale), drawn.FontSize);
        }
    }

    [Fact]
    public void The_sign_up_field_shows_the_end_being_typed_and_its_start_once_left()
    {
        const string field = "Login UI/Sign-up panel/User name";
        // The longest name sign-up accepts, in its widest letter, with a first and a last letter to tell them apart.
        var name = "A" + new string('W', ZEPVelmorWalletUser.MaxUserNameLength - 2) + "Z";
        using var screen = new LoginScreen("http://127.0.0.1:9/", before: context => context.SetService<ITextMeasure>(Font));
        screen.Click("Login UI/Web login/Sign up here");
        screen.Type(field, name);
        var label = screen.Run(() => screen.Find(field).GetComponent<TextInput>()!.TextLabel!);
        Assert.Equal(name, screen.Run(() => label.Text));

        var typing = Drawn(screen.Host, label);
        Assert.True(Font.Width(typing.Text, typing.FontSize) <= typing.BoxWidth, $"\"{typing.Text}\" overflows the field");
        Assert.StartsWith(TextFit.Ellipsis, typing.Text, StringComparison.Ordinal);
        Assert.EndsWith(typing.Text[1..], name, StringComparison.Ordinal);

        screen.TypeHere("\t");
        var left = Drawn(screen.Host, label);
        Assert.True(Font.Width(left.Text, left.FontSize) <= left.BoxWidth, $"\"{left.Text}\" overflows the field");
        Assert.StartsWith(left.Text[..^1], name, StringComparison.Ordinal);
        Assert.EndsWith(TextFit.Ellipsis, left.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void The_waiting_text_with_all_its_dots_fits_beside_the_spinner_clear_of_the_frame()
    {
        using var run = new PreviewRun(show: PreviewShowcase.Connecting);
        var (label, panel) = run.Host.Run(() =>
        {
            var connecting = QXNetWorkClassCaller.I!.m_uiHandler!.popupConnecting!;
            return (connecting.m_LblConnecting!, connecting.m_Root!.FindChild("Panel")!.GetComponent<RectTransform>()!.GetScreenRect());
        });
        var box = run.Host.Run(() => label.RectTransform.GetScreenRect());
        var size = (int)MathF.Round(label.FontSize * PixelsPerUnit(run.Host, label));
        foreach (var text in new[] { PopupConnecting.Connecting, "Creating room", QXNetworkManagerBase.WaitingText })
        {
            var longest = text + new string('.', PopupConnecting.MaxCountDot);
            Assert.True(Font.Width(longest, size) <= box.Width, $"\"{longest}\" at {size} px is wider than its {box.Width} px label");
        }
        // A margin of the frame's border and more between the label's end and the panel's edge.
        Assert.True(panel.Right - box.Right >= 40 * PixelsPerUnit(run.Host, label), $"the label ends {panel.Right - box.Right} px before the frame");
    }

    // The label's text as the frame draws it: the text, its whole font size and the width of its box, in pixels.
    private static (string Text, int FontSize, float BoxWidth) Drawn(HeadlessHost host, Label label)
    {
        var list = new DrawList();
        return host.Run(() =>
        {
            list.Build(host.Context);
            foreach (var c in list.Commands)
                if (ReferenceEquals(c.Source, label))
                    return (c.Text ?? "", (int)c.FontSize, c.BoxSize.X);
            throw new Xunit.Sdk.XunitException($"{label} is not drawn");
        });
    }

    // Name labels have a fixed size: their height on the screen over their height in layout units.
    private static float PixelsPerUnit(HeadlessHost host, Label label) =>
        host.Run(() => MathF.Abs(label.RectTransform.GetScreenRect().Height / label.RectTransform.SizeDelta.Y));
}
