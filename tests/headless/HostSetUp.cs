
namespace Quibbix.Tests.Headless;

internal static class HostSetUp
{
    /// <summary>
    /// Runs <paramref name="prepare"/> on a launched host and returns it; when that fails the host is
    /// disposed, so a failing set-up does not leave the shared services taken for the next test.
    /// </summary>
    public static HeadlessGame Prepared(this HeadlessGame host, Action<HeadlessGame> prepare)
    {
        try
        {
            prepare(host);
            return host;
        }
        catch
        {
            host.Dispose();
            throw;
        }
    }
}
