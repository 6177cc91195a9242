/*
 * Drives the install script and two external validators as child processes, and judges them by
 * exit code, merged output and the files left on disk. Script points the data folder and the home
 * below a temporary folder, FakeBinary supplies something to install, and both Run overloads end
 * in the one that starts the process. xUnit builds a new instance for each case, so each works in
 * a folder of its own, which Dispose deletes. The script and the assets come from the repository,
 * found by walking up from the test output.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Runtime.Versioning;

namespace Quibbix.Tests.Desktop;

/// <summary>The launcher entry and scripts/install-desktop, run for real into a throwaway data folder.</summary>
[SupportedOSPlatform("linux")]
public sealed class LauncherTests : IDisposable
{
    private static readonly int[] Sizes = [16, 24, 32, 48, 64, 128, 256, 512];

    private readonly DirectoryInfo temp = Directory.CreateTempSubdirectory("quibbix-launcher-");

    /// <summary>
    /// Only a path: nothing creates the folder up front, so the refusal test can take its absence
    /// as proof that nothing was installed.
    /// </summary>
    private string Data => Path.Combine(temp.FullName, "data");

    public void Dispose() => temp.Delete(recursive: true);

    [Theory]
    [InlineData("desktop-file-validate", "app.quibbix.Quibbix.desktop")]
    [InlineData("appstreamcli validate --no-net", "app.quibbix.Quibbix.metainfo.xml")]
    public void The_entry_and_the_metainfo_as_kept_in_the_repository_are_valid(string validator, string file)
    {
        var words = validator.Split(' ');
        // The first word is the program and the rest are its leading arguments, so the second row
        // runs appstreamcli with "validate", "--no-net" and then the file's path.
        var (code, output) = Run(new ProcessStartInfo(words[0]), [.. words[1..], Path.Combine(Repository, "assets", file)]);

        // desktop-file-validate prints nothing for a clean entry; appstreamcli may leave notes and pedantic
        // remarks, but no errors (E:) or warnings (W:).
        var clean = words[0] == "desktop-file-validate"
            ? output == ""
            : !output.Split('\n').Any(l => l.StartsWith("E:", StringComparison.Ordinal) || l.StartsWith("W:", StringComparison.Ordinal));
        Assert.True(code == 0 && clean, $"{validator} said:\n{output}");
    }

    // Each row: a folder for the binary, and the Exec line that must come out; a menu that reads it
    // back (quotes, escapes, then %%) gets the path again.
    [Theory]
    [InlineData("games", "Exec=\"{0}/games/Quibbix\"")]
    [InlineData("my games", "Exec=\"{0}/my games/Quibbix\"")]
    [InlineData("a$b\"c`d", "Exec=\"{0}/a\\\\$b\\\\\"c\\\\`d/Quibbix\"")]
    [InlineData("back\\slash 100%", "Exec=\"{0}/back\\\\\\\\slash 100%%/Quibbix\"")]
    public void Install_points_the_entry_at_the_binary_and_places_every_icon_then_remove_takes_them_away(string folder, string exec)
    {
        var binary = FakeBinary(folder);
        // A second application's entry is put in place before the install, so that the removal has
        // something in the same folder that it must spare.
        var unrelated = Path.Combine(Data, "applications", "other.desktop");
        Directory.CreateDirectory(Path.GetDirectoryName(unrelated)!);
        File.WriteAllText(unrelated, "kept");

        var (installed, said) = Script(Data, binary);

        Assert.True(installed == 0, said);
        var entry = Path.Combine(Data, "applications", "app.quibbix.Quibbix.desktop");
        var (valid, complaint) = Run("desktop-file-validate", entry);
        Assert.True(valid == 0 && complaint == "", $"desktop-file-validate said:\n{complaint}");
        // The file doubles its escapes. For the folder back\slash 100% it holds four backslashes
        // and "%%": reading the string value leaves two backslashes, reading the quoted argument
        // leaves one, and "%%" becomes "%".
        Assert.Contains(string.Format(exec, temp.FullName), File.ReadAllLines(entry));
        Assert.Contains("Icon=app.quibbix.Quibbix", File.ReadAllLines(entry));
        foreach (var size in Sizes)
        {
            var icon = Path.Combine(Data, "icons", "hicolor", $"{size}x{size}", "apps", "app.quibbix.Quibbix.png");
            // Compares the size stored in the image with the folder's name, so an icon of the
            // wrong size, or one that is not square, fails even though the file exists.
            Assert.Equal((size, size), PngSize(icon));
        }
        Assert.True(File.Exists(Path.Combine(Data, "icons", "hicolor", "scalable", "apps", "app.quibbix.Quibbix.svg")));

        var (removed, saidAgain) = Script(Data, "--remove");

        Assert.True(removed == 0, saidAgain);
        // The reminders go through the built game, or the script says how to take them away.
        Assert.Contains(saidAgain.Contains("no built game", StringComparison.Ordinal) ? "Quibbix --remove-reminders" : "removed 0 pending reminders", saidAgain, StringComparison.Ordinal);
        // The pattern leaves out the first letter because file names are case-sensitive here: it
        // has to match both "Quibbix" and "quibbix". The binary lies outside the data folder and
        // is not counted.
        var left = Directory.EnumerateFiles(Data, "*uibbix*", SearchOption.AllDirectories);
        Assert.Empty(left);
        // The icon folders it made and left empty go too; the menu's folder holds another entry and stays.
        Assert.False(Directory.Exists(Path.Combine(Data, "icons")));
        Assert.Equal("kept", File.ReadAllText(unrelated));
        Assert.True(File.Exists(binary));
    }

    [Theory]
    [InlineData("")]
    [InlineData("relative/share")]
    public void An_empty_or_relative_data_folder_falls_back_to_the_home_share(string xdgDataHome)
    {
        var binary = FakeBinary("bin");

        // The working folder is the temporary one, so a script that took "relative/share"
        // literally would create "relative" there, which the last assertion rules out.
        var (code, said) = Script(xdgDataHome, binary);

        Assert.True(code == 0, said);
        Assert.True(File.Exists(Path.Combine(temp.FullName, "home", ".local", "share", "applications", "app.quibbix.Quibbix.desktop")), said);
        Assert.False(Directory.Exists(Path.Combine(temp.FullName, "relative")));
    }

    [Fact]
    public void Refuses_what_it_cannot_install_and_installs_nothing()
    {
        // A file written this way gets no execute permission, which is the reason for refusal in
        // this case.
        var notExecutable = Path.Combine(temp.FullName, "Quibbix");
        File.WriteAllText(notExecutable, "");
        // A valid executable whose path holds a line break. A desktop entry is read line by line,
        // so such a path would cut the Exec line in two.
        var newline = FakeBinary("line\nbreak");

        // The last row is spelled new[] to give the outer array its element type, since the
        // bracketed rows have no type of their own.
        foreach (var arguments in new[] { [Path.Combine(temp.FullName, "missing")], [notExecutable], [newline], ["--bogus"], ["a", "b"], new[] { "--remove", "x" } })
        {
            var (code, said) = Script(Data, arguments);
            Assert.True(code != 0, $"{string.Join(' ', arguments)} was accepted: {said}");
        }
        // Checked once after all the refusals, as a folder created by any of them would still be
        // there.
        Assert.False(Directory.Exists(Data));
    }

    private static string Repository
    {
        get
        {
            // Climbs from the test output to the nearest folder holding the solution file. Parent
            // is null above the root, which ends the loop and leads to the exception.
            for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
            {
                if (File.Exists(Path.Combine(folder.FullName, "Quibbix.slnx")))
                {
                    return folder.FullName;
                }
            }
            throw new InvalidOperationException("The tests run outside the repository.");
        }
    }

    private string FakeBinary(string folder)
    {
        var path = Path.Combine(temp.FullName, folder, "Quibbix");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "#!/bin/sh\n");
        // Writing the file does not make it executable, and the script refuses a binary that is
        // not.
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return path;
    }

    /// <summary>
    /// The variables are set for the child process only. HOME is redirected as well, because the
    /// script falls back to it when the data folder is empty or relative.
    /// </summary>
    private (int Code, string Output) Script(string xdgDataHome, params string[] arguments)
    {
        var info = new ProcessStartInfo(Path.Combine(Repository, "scripts", "install-desktop"));
        info.Environment["XDG_DATA_HOME"] = xdgDataHome;
        info.Environment["HOME"] = Path.Combine(temp.FullName, "home");
        info.WorkingDirectory = temp.FullName;
        return Run(info, arguments);
    }

    private static (int Code, string Output) Run(string tool, string argument)
    {
        // Looks the tool up before starting it, so that a missing one fails with a hint on what to
        // install instead of an exception from Process.Start.
        var found = (Environment.GetEnvironmentVariable("PATH") ?? "")
            .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Any(folder => File.Exists(Path.Combine(folder, tool)));
        Assert.True(found, $"The launcher tests need {tool}: install desktop-file-utils (scripts/test does it).");
        return Run(new ProcessStartInfo(tool), [argument]);
    }

    private static (int Code, string Output) Run(ProcessStartInfo info, string[] arguments)
    {
        info.UseShellExecute = false;
        info.RedirectStandardOutput = true;
        info.RedirectStandardError = true;
        foreach (var argument in arguments)
        {
            // Each argument is handed over whole, without a shell to split or expand it, so paths
            // with spaces, quotes, "$" or line breaks arrive unchanged.
            info.ArgumentList.Add(argument);
        }
        using var process = Process.Start(info)!;
        // Standard error is drained while standard output is being read. Read one after the other,
        // a child that filled the second pipe would block and neither side would go on.
        var error = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, output + error.GetAwaiter().GetResult());
    }

    private static (int Width, int Height) PngSize(string path)
    {
        // The IHDR chunk always comes first, right after the eight-byte signature.
        var head = File.ReadAllBytes(path).AsSpan(0, 24);
        Assert.Equal("IHDR", System.Text.Encoding.ASCII.GetString(head[12..16]));
        // After the signature come the chunk's length (bytes 8 to 11) and its type (12 to 15),
        // then width and height as big-endian integers.
        return (BinaryPrimitives.ReadInt32BigEndian(head[16..20]), BinaryPrimitives.ReadInt32BigEndian(head[20..24]));
    }
}
