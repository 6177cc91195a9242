using Quibbix.Platform;

namespace Quibbix.Headless;

/// <summary>Phones without a network: tests send their messages and read what each phone was shown.</summary>
public sealed class FakePhones : IPhones
{
    private static readonly PhoneCode Pattern = new(21, [.. Enumerable.Range(0, 21 * 21).Select(i => i % 3 == 0)]);
    private readonly Queue<PhoneMessage> inbox = new();
    private readonly List<(PhoneView View, IReadOnlyList<string> Words)> shown = [];
    private readonly List<(int Phone, string Reason)> refused = [];

    public bool IsOn { get; private set; }

    public string? Address => IsOn ? "http://127.0.0.1:8123/secret" : null;

    public PhoneCode? Code => IsOn ? Pattern : null;

    public bool Waiting => inbox.Count > 0;

    /// <summary>What the game showed, in order, with the words it handed the holder.</summary>
    public IReadOnlyList<(PhoneView View, IReadOnlyList<string> Words)> Shown => shown;

    public PhoneView? Last => shown.Count == 0 ? null : shown[^1].View;

    public IReadOnlyList<string> LastWords => shown.Count == 0 ? [] : shown[^1].Words;

    public IReadOnlyList<(int Phone, string Reason)> Refused => refused;

    /// <summary>What <see cref="SwitchOn"/> answers: a reason plays a machine where serving fails.</summary>
    public string? Problem { get; set; }

    public string? SwitchOn()
    {
        IsOn = Problem is null;
        return Problem;
    }

    public void SwitchOff() => IsOn = false;

    /// <summary>A phone's message, read at the next frame.</summary>
    public void Send(PhoneMessage message) => inbox.Enqueue(message);

    public bool TryRead(out PhoneMessage message) => inbox.TryDequeue(out message);

    public void Show(PhoneView view, IReadOnlyList<string> words) => shown.Add((view, [.. words]));

    public void Refuse(int phone, string reason) => refused.Add((phone, reason));
}
