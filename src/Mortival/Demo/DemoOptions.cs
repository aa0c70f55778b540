namespace Mortival.Cli.Demo;

/// <summary>What `mortival demo` was asked for.</summary>
internal sealed record DemoOptions
{
    public string? Screenshot { get; init; }
    public int Frames { get; init; }
    public double BenchSeconds { get; init; }
    public int Zombies { get; init; } = 12;
    public int Particles { get; init; } = 150;
    public string? Assets { get; init; }
    public string? Font { get; init; }
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool FullScreen { get; init; }

    /// <summary>Copy the backdrop while it stays the same (off: drawn in full every frame).</summary>
    public bool KeepBackdrop { get; init; } = true;
    public int Seed { get; init; } = 1;

    /// <summary>A level to play alone instead of the engine demo; null: the engine demo.</summary>
    public string? Level { get; init; }

    /// <summary>With <see cref="Level"/>: the relay to play through; null: one inside the process.</summary>
    public Mortival.Realtime.Transports.RelayAddress? Relay { get; init; }

    /// <summary>With <see cref="Level"/>: the crosshair aims and shoots by itself.</summary>
    public bool Autoplay { get; init; }

    /// <summary>With <see cref="Level"/>: the drag mode instead of the joystick mode.</summary>
    public bool DragMode { get; init; }

    /// <summary>With <see cref="Level"/>: a screen of the match interface to stage; null: none.</summary>
    public string? Show { get; init; }

    /// <summary>With <see cref="Show"/>: both players have the longest name sign-up accepts.</summary>
    public bool LongNames { get; init; }

    /// <summary>The match scene's menu with a signed-up account on an embedded game server, instead of the engine demo.</summary>
    public bool Menu { get; init; }

    /// <summary>The game's match scene signed in as <see cref="User"/> on <see cref="Server"/>, playing through
    /// <see cref="Relay"/>, instead of the engine demo.</summary>
    public bool Match { get; init; }

    public string? Server { get; init; }

    /// <summary>The self-signed certificate of <see cref="Server"/> to trust for it, or null.</summary>
    public System.Security.Cryptography.X509Certificates.X509Certificate2? ServerCertificate { get; init; }
    public string? User { get; init; }

    /// <summary>The password of <see cref="User"/>, taken from the environment.</summary>
    public string? Password { get; init; }
}
