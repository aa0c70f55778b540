namespace Mortival.Engine.Desktop;

/// <summary>How a <see cref="DesktopHost"/> opens its window and when it stops on its own.</summary>
public sealed class DesktopHostOptions
{
    public string Title { get; set; } = "Mortival";
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public bool FullScreen { get; set; }

    /// <summary>Waits for the display's refresh between frames. Off for benchmarks.</summary>
    public bool VSync { get; set; } = true;

    /// <summary>Frames a second the window draws at most, whatever the driver does about <see cref="VSync"/> (a
    /// virtual screen or a driver without it would draw as fast as it can, on every core it gets). Null: with
    /// <see cref="VSync"/>, the display's refresh rate (60 where it is unknown); without it, no limit.</summary>
    public int? MaxFrameRate { get; set; }

    /// <summary>Shows the system's mouse cursor over the window (off when the scene draws its own pointer).</summary>
    public bool ShowMouseCursor { get; set; } = true;

    /// <summary>The folder sprite textures and sounds are read from.</summary>
    public required string AssetsPath { get; set; }

    /// <summary>Pictures (relative to <see cref="AssetsPath"/>) the first frames draw: decoded on worker threads from
    /// the host's creation on, while the window opens, instead of on the graphics thread at their first use.</summary>
    public IReadOnlyList<string> PreloadImages { get; set; } = [];

    /// <summary>A TTF/OTF file for text; null: a system sans-serif font (see <see cref="SystemFont"/>).</summary>
    public string? FontPath { get; set; }

    /// <summary>Saves the window as PNG to this file after <see cref="ExitAfterFrames"/> frames.</summary>
    public string? ScreenshotPath { get; set; }

    /// <summary>Closes the window after this many drawn frames (0: run until closed).</summary>
    public int ExitAfterFrames { get; set; }

    /// <summary>Closes the window after this many seconds of running (0: no limit).</summary>
    public double ExitAfterSeconds { get; set; }

    /// <summary>When set, every frame advances the engine by this many seconds whatever the real time (reproducible
    /// screenshots); null: the real time between frames.</summary>
    public float? FixedFrameTime { get; set; }

    /// <summary>The device reads as offline whatever the network says (see <see cref="PlatformServices.ForceOffline"/>); for tests.</summary>
    public bool ForceOffline { get; set; }

    /// <summary>Copies a backdrop that stays the same from frame to frame instead of drawing it (see
    /// <see cref="BackdropCache"/>); off: every frame draws it in full, to compare.</summary>
    public bool KeepBackdrop { get; set; } = true;

    /// <summary>Longest frame time handed to the engine; a stall (a dragged window, a breakpoint) is cut to it.</summary>
    public float MaxDeltaTime { get; set; } = 0.1f;
}
