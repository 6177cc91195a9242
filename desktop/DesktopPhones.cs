using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using Quibbix.Phones;
using Quibbix.Platform;

namespace Quibbix.Desktop;

/// <summary>
/// Phones for the desktop game. The server is made only when first switched on, so a run without phones
/// never loads it, nor the web framework under it.
/// </summary>
internal sealed class DesktopPhones(ILog log, string? address) : IPhones, IDisposable
{
    private IPhones? server;

    public bool IsOn => server is { IsOn: true };

    public string? Address => server?.Address;

    public PhoneCode? Code => server?.Code;

    public bool Waiting => server is { Waiting: true };

    public string? SwitchOn()
    {
        server ??= Create(log, address);
        return server.SwitchOn();
    }

    public void SwitchOff() => server?.SwitchOff();

    public bool TryRead(out PhoneMessage message)
    {
        message = default;
        return server is not null && server.TryRead(out message);
    }

    public void Show(PhoneView view, IReadOnlyList<string> words) => server?.Show(view, words);

    public void Refuse(int phone, string reason) => server?.Refuse(phone, reason);

    public void Dispose() => (server as IDisposable)?.Dispose();

    // Kept apart so that compiling the callers names no type of the server's.
    [MethodImpl(MethodImplOptions.NoInlining)]
    [SuppressMessage("Performance", "CA1859", Justification = "The interface keeps the server's type out of every caller.")]
    private static IPhones Create(ILog log, string? address) => new PhoneServer(log, address);
}
