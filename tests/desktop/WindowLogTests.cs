using System.Diagnostics;
using Quibbix.TestSupport;

namespace Quibbix.Tests.Desktop;

/// <summary>The real game with a standard error that nobody reads, as when a launcher pipes it nowhere.</summary>
[Trait("Category", "Window")]
public sealed class WindowLogTests
{
    [Fact]
    public async Task A_standard_error_nobody_reads_and_a_pack_of_bad_lines_never_stop_the_frames()
    {
        WindowPlay.RequireTools();
        using var server = XDisplay.StartVirtual(1280, 720);
        var command = GameProcess.Command();
        command.Environment["DISPLAY"] = server.Name;
        command.Environment.Remove("WAYLAND_DISPLAY");
        command.Environment["QUIBBIX_LOG_SHOWN"] = "1";
        var packs = Path.Combine(command.Environment["XDG_DATA_HOME"]!, "quibbix", "packs");
        Directory.CreateDirectory(packs);
        // Far more than a pipe holds (64 KB) when every bad line is written.
        File.WriteAllText(Path.Combine(packs, "Broken.tsv"), string.Concat(Enumerable.Repeat("a line with no tab in it at all\n", 5000)));

        using var game = Process.Start(command)!;
        try
        {
            // Standard error is never read: once its pipe is full, every write to it waits.
            var output = game.StandardOutput.ReadToEndAsync();
            var window = server.WaitForWindow(WindowPlay.Title, TimeSpan.FromSeconds(30));
            Assert.NotNull(window);
            // Play has the focus; the categories take the packs, and the log gets what was wrong in them.
            Thread.Sleep(1000);
            server.Xdotool("key", "--window", window, "Return");
            Thread.Sleep(2000);
            // Closing now asks first; leaving, chosen by keys, ends the game, once the frames go on to read them.
            CloseRequest.Send(server.Name, window);
            Thread.Sleep(1000);
            server.Xdotool("key", "--window", window, "--delay", "200", "Tab", "Return");
            await game.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30));

            Assert.Equal(0, game.ExitCode);
            await output;
        }
        finally
        {
            if (!game.HasExited)
            {
                game.Kill(entireProcessTree: true);
            }
        }
    }
}
