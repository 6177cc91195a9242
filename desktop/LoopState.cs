namespace Quibbix.Desktop;

/// <summary>What the loop knows after a frame step, for deciding whether to draw.</summary>
public readonly record struct LoopState
{
    /// <summary>The clock now, in seconds.</summary>
    public double Now { get; init; }

    /// <summary>Whether a frame has been drawn since the window opened.</summary>
    public bool Drawn { get; init; }

    /// <summary>The scene's change count differs from the one last drawn.</summary>
    public bool SceneChanged { get; init; }

    /// <summary>An animation changes the picture now.</summary>
    public bool Animating { get; init; }

    /// <summary>
    /// The last drawn frame was only good enough for the moment (mid-animation or mid-resize, fonts at a
    /// stand-in size), so the first still frame after it is drawn exactly.
    /// </summary>
    public bool LastDrawProvisional { get; init; }

    /// <summary>The hovered or pressed button is another than the one last drawn.</summary>
    public bool PointerChanged { get; init; }

    /// <summary>The window was resized, shown again or given focus since the last drawn frame.</summary>
    public bool WindowChanged { get; init; }

    /// <summary>A resize happened a moment ago and may still go on.</summary>
    public bool Resizing { get; init; }

    /// <summary>When the scene's frame steps next have work; infinity when only input can give them any.</summary>
    public double NextFrameAt { get; init; }

    /// <summary>When the last frame was drawn.</summary>
    public double LastDrawAt { get; init; }

    /// <summary>When the last frame step ran.</summary>
    public double LastFrameAt { get; init; }

    /// <summary>Seconds between frames at the display's rate.</summary>
    public double FrameInterval { get; init; }

    /// <summary>Seconds between frames that only an animation asks for, when longer than <see cref="FrameInterval"/>.</summary>
    public double MovingInterval { get; init; }
}
