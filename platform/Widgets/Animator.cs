namespace Quibbix.Platform;

/// <summary>
/// Plays named states on its object. The runtime only records what was asked for and when; the backend
/// draws the look that <see cref="Evaluate"/> gives, so the headless runtime animates nothing yet
/// answers the same questions.
/// </summary>
public sealed class Animator : Part, IMoving
{
    private readonly Dictionary<string, AnimationState> states = [];
    private readonly List<string> played = [];
    private Look from;
    private AnimationState? current;
    private double startedAt;

    /// <summary>An animator whose object looks like <paramref name="rest"/> until a state is played.</summary>
    public Animator(Look rest) => from = rest;

    /// <summary>Every state asked for, in order, repeats included; what tests check, as nothing is drawn headless.</summary>
    public IReadOnlyList<string> Played => played;

    /// <summary>The state asked for last; read by tests for the same reason.</summary>
    public string? CurrentState => played.Count > 0 ? played[^1] : null;

    public Animator State(string name, AnimationState state)
    {
        states[name] = state;
        return this;
    }

    /// <summary>
    /// Plays the state <paramref name="name"/>; the look eases from wherever it is now. Asked for again
    /// while it is the current state, it carries on rather than starting over, so a state asked for on
    /// every tick still comes to rest.
    /// </summary>
    public void Play(string name)
    {
        if (!states.TryGetValue(name, out var state))
        {
            throw new InvalidOperationException($"'{Obj.Name}' has no animation state '{name}'.");
        }
        played.Add(name);
        if (ReferenceEquals(state, current))
        {
            return;
        }
        var now = Runtime.Time;
        from = Evaluate(now);
        current = state;
        startedAt = now;
        Runtime.NoteChanged();
    }

    /// <summary>The look at <paramref name="now"/> seconds since launch.</summary>
    public Look Evaluate(double now)
    {
        if (current is null)
        {
            return from;
        }
        var elapsed = (float)(now - startedAt);
        if (elapsed < current.Duration)
        {
            var t = current.Duration <= 0 ? 1f : Math.Clamp(elapsed / current.Duration, 0f, 1f);
            var eased = 1f - ((1f - t) * (1f - t));
            return Look.Lerp(from, current.Target, eased);
        }
        if (elapsed >= current.Length)
        {
            return current.Target;
        }
        var wave = 0.5f - (0.5f * MathF.Cos((elapsed - current.Duration) * 2f * MathF.PI / AnimationState.PulseSeconds));
        return current.Target with { Scale = current.Target.Scale * (1f + (0.06f * wave)) };
    }

    /// <summary>Whether the look still changes at <paramref name="now"/>.</summary>
    public bool IsMoving(double now) =>
        current is not null && now - startedAt < current.Length && (current.Pulses > 0 || from != current.Target);
}
