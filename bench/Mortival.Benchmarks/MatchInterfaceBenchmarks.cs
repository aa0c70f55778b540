using BenchmarkDotNet.Attributes;
using Mortival.Engine;
using Mortival.Game;

namespace Mortival.Benchmarks;

/// <summary>The match interface during a match, on a 1280×720 screen: the HUD shown with both widgets, the
/// countdown, the magazine, the stick and the shoot button, a notice rising, every popup built and hidden. One
/// frame of its hooks (widgets, skinned buttons, the menu's balance line, the notice bar), and building its draw
/// commands.</summary>
[MemoryDiagnoser]
public class MatchInterfaceBenchmarks
{
    private HeadlessHost _host = null!;
    private readonly DrawList _list = new();

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _host.Run(() =>
        {
            var screen = _host.Context.Service<Screen>();
            screen.Width = 1280;
            screen.Height = 720;
            _host.World.Add(new SceneObject("camera")).AddComponent<Camera>();
            var caller = _host.World.Add(new SceneObject("Match")).AddComponent<QXNetWorkClassCaller>();
            var ui = MatchInterface.Build(_host.World, caller);
            _host.World.Add(NoticeBarTemplate.Build());
            ui.popupMenu!.Hide();
            ui.popupHud!.Show();
            ui.ActiveControl();
            ui.popupHud.countTime!.UpdateTimer(12.5f);
        });
        _host.Step(1f / 60, 30);
        _host.Run(() => QXInformUI.I!.ShowText("Network error", 1000f, false));
    }

    [Benchmark]
    public void Frame() => _host.Step(1f / 60);

    [Benchmark]
    public int Draw()
    {
        _list.Build(_host.Context);
        return _list.Commands.Length;
    }
}
