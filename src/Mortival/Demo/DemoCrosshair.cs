using Mortival.Engine;

namespace Mortival.Cli.Demo;

/// <summary>Follows the primary pointer; a press fires: a spark burst at the crosshair and the gunshot sound.</summary>
internal sealed class DemoCrosshair : Component
{
    public ParticleSystem? Sparks { get; set; }
    public AudioSource? Sound { get; set; }
    public AudioClip? Shot { get; set; }

    protected override void OnFrame()
    {
        var input = Context.Service<Input>();
        if (Camera.Main is not { } camera)
            return;
        var position = input.PrimaryPointerPosition;
        var screen = Context.Service<Screen>();
        // Until the pointer first reports, the crosshair waits at the middle of the screen.
        if (position == Vec2.Zero)
            position = new Vec2(screen.Width / 2f, screen.Height / 2f);
        Transform.Position = camera.ScreenToWorld(position);
        if (!input.PrimaryPointerDown && !input.GetKeyDown(Key.Space))
            return;
        if (Sparks != null)
        {
            Sparks.Transform.Position = Transform.Position;
            Sparks.Emit(16);
        }
        if (Sound != null && Shot != null)
            Sound.PlayOneShot(Shot, 0.6f);
    }
}
