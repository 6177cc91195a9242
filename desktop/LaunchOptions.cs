using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Invocation;
using System.CommandLine.Parsing;
using System.Globalization;
using System.Reflection;

namespace Quibbix.Desktop;

/// <summary>What the command line asked of this run.</summary>
/// <param name="Fullscreen">Start in borderless fullscreen rather than in a window.</param>
/// <param name="Size">The window's size in pixels; none for the default.</param>
/// <param name="Frames">Close after this many frames; none to run until the player closes the window.</param>
/// <param name="DeliverReminders">Deliver the reminders that are due and exit, without a window.</param>
public sealed record LaunchOptions(bool Fullscreen, (int Width, int Height)? Size, int? Frames, bool DeliverReminders)
{
    public const int UsageExitCode = 2;

    public const int MinWidth = 320;
    public const int MinHeight = 180;
    public const int MaxWidth = 7680;
    public const int MaxHeight = 4320;

    public static readonly LaunchOptions Default = new(false, null, null, false);

    /// <summary>A pack's file to check and report on, without a window; none to play.</summary>
    public string? CheckPack { get; init; }

    /// <summary>Take away every reminder timer and pending reminder and exit.</summary>
    public bool RemoveReminders { get; init; }

    /// <summary>Phones on for this run: the address to serve them on, the empty text to pick one; none when not asked.</summary>
    public string? Phones { get; init; }

    /// <summary>
    /// Reads <paramref name="args"/>. Help, the version and mistakes come back as text to print and an
    /// exit code, so nothing here writes to the console or needs a window.
    /// </summary>
    public static LaunchParse Parse(IReadOnlyList<string> args)
    {
        var fullscreen = new Option<bool>("--fullscreen") { Description = "Start in fullscreen." };
        var windowed = new Option<bool>("--windowed") { Description = "Start in a window (the default)." };
        var size = new Option<(int Width, int Height)?>("--size")
        {
            Description = $"The window's size in pixels, from {MinWidth}x{MinHeight} to {MaxWidth}x{MaxHeight}.",
            HelpName = "WIDTHxHEIGHT",
            CustomParser = ParseSize,
        };
        var frames = new Option<int?>("--frames")
        {
            Description = "Close after N frames.",
            HelpName = "N",
            CustomParser = ParseFrames,
        };
        var deliver = new Option<bool>("--deliver-reminders")
        {
            Description = "Deliver the reminders that are due, without a window, and exit.",
        };

        var checkPack = new Option<string?>("--check-pack")
        {
            Description = "Say what is wrong in a word pack's file and whether it would be offered, and exit.",
            HelpName = "FILE",
            CustomParser = argument => Single(argument) is { Length: > 0 } file ? file : Refuse(argument, "--check-pack takes the path of a pack's file."),
        };

        var remove = new Option<bool>("--remove-reminders")
        {
            Description = "Remove every reminder timer and pending reminder of this user, and exit.",
        };

        var phones = new Option<string?>("--phones")
        {
            Description = "Let phones on the local network join for this run, on ADDRESS (an IP address with an optional port) or on the computer's LAN address.",
            HelpName = "ADDRESS",
            Arity = ArgumentArity.ZeroOrOne,
            CustomParser = ParsePhones,
        };

        var root = new RootCommand("Quibbix, a party word game for one to six teams.")
        {
            fullscreen, windowed, size, frames, deliver, checkPack, remove, phones,
        };
        // Directives such as [diagram] would make a stray argument print parser internals instead of an error.
        root.Directives.Clear();
        foreach (var version in root.Options.OfType<VersionOption>())
        {
            version.Action = new PrintVersion();
        }
        // Help would otherwise hide every other mistake on the line: "--help --bogus" is still a mistake.
        foreach (var help in root.Options.OfType<HelpOption>())
        {
            help.Action = new PrintHelp(help.Action!);
        }
        root.Validators.Add(command =>
        {
            // Values given twice cannot be read at all, and which one was meant is anyone's guess.
            if (command.Children.OfType<OptionResult>().FirstOrDefault(option => option.IdentifierTokenCount > 1) is { } repeated)
            {
                command.AddError($"{repeated.Option.Name} is given more than once.");
                return;
            }
            if (command.GetValue(fullscreen) && command.GetValue(windowed))
            {
                command.AddError("--fullscreen and --windowed cannot be used together.");
            }
            if (command.GetValue(deliver) && command.GetValue(remove))
            {
                command.AddError("--deliver-reminders and --remove-reminders cannot be used together.");
            }
            // It reads one file and exits, so options for the window would silently do nothing.
            if (command.GetResult(checkPack) is not null && command.Children.OfType<OptionResult>().Count(option => !option.Implicit) > 1)
            {
                command.AddError("--check-pack FILE stands alone: no other option goes with it.");
            }
        });

        // No response files: an argument starting with @ is an argument, never a file to read.
        var result = root.Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null });
        using var output = new StringWriter(CultureInfo.InvariantCulture);
        using var error = new StringWriter(CultureInfo.InvariantCulture);

        // Even with none declared, the parser takes a leading [word] as a directive and drops it silently.
        var mistake = result.Tokens.FirstOrDefault(t => t.Type == TokenType.Directive) is { } directive
            ? $"Unrecognized command or argument '{directive.Value}'."
            : result.Errors.Count > 0 ? result.Errors[0].Message : null;
        if (mistake is not null)
        {
            error.WriteLine(mistake);
            error.WriteLine();
            error.Write(Usage(root));
            return new LaunchParse(null, UsageExitCode, "", error.ToString());
        }
        if (result.Action is not null)
        {
            var code = result.Invoke(new InvocationConfiguration { Output = output, Error = error });
            return new LaunchParse(null, code, output.ToString(), error.ToString());
        }
        var options = new LaunchOptions(
            result.GetValue(fullscreen),
            result.GetValue(size),
            result.GetValue(frames),
            result.GetValue(deliver))
        {
            CheckPack = result.GetValue(checkPack),
            RemoveReminders = result.GetValue(remove),
            Phones = result.GetResult(phones) is { Implicit: false } ? result.GetValue(phones) ?? "" : null,
        };
        return new LaunchParse(options, 0, "", "");
    }

    /// <summary>
    /// <paramref name="asked"/>, or when it is larger than a screen of <paramref name="screen"/> pixels,
    /// the largest size of its shape that fits that screen.
    /// </summary>
    public static (int Width, int Height) FitTo((int Width, int Height) asked, (int Width, int Height) screen)
    {
        if (screen.Width <= 0 || screen.Height <= 0 || (asked.Width <= screen.Width && asked.Height <= screen.Height))
        {
            return asked;
        }
        var fit = Math.Min((double)screen.Width / asked.Width, (double)screen.Height / asked.Height);
        return ((int)(asked.Width * fit), (int)(asked.Height * fit));
    }

    private static string Usage(RootCommand root)
    {
        using var text = new StringWriter(CultureInfo.InvariantCulture);
        root.Parse(["--help"]).Invoke(new InvocationConfiguration { Output = text, Error = text });
        return text.ToString();
    }

    private static (int Width, int Height)? ParseSize(ArgumentResult argument)
    {
        var text = Single(argument);
        var parts = text.Split('x', 'X');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var width)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var height))
        {
            if (width is >= MinWidth and <= MaxWidth && height is >= MinHeight and <= MaxHeight)
            {
                return (width, height);
            }
            argument.AddError($"--size {text} is out of range: the width goes from {MinWidth} to {MaxWidth}, the height from {MinHeight} to {MaxHeight}.");
            return null;
        }
        argument.AddError($"--size takes WIDTHxHEIGHT in pixels, such as 1280x720, not '{text}'.");
        return null;
    }

    private static string? ParsePhones(ArgumentResult argument)
    {
        if (argument.Tokens.Count == 0)
        {
            return "";
        }
        var text = argument.Tokens[0].Value;
        return Quibbix.Phones.ServeAddress.Parse(text) is not null
            ? text
            : Refuse(argument, $"--phones takes an IP address of this computer with an optional port, such as 192.168.1.20 or 192.168.1.20:8123, not '{text}'.");
    }

    private static int? ParseFrames(ArgumentResult argument)
    {
        var text = Single(argument);
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var count) && count > 0)
        {
            return count;
        }
        argument.AddError($"--frames takes a whole number of frames from 1 to {int.MaxValue}, not '{text}'.");
        return null;
    }

    private static string? Refuse(ArgumentResult argument, string why)
    {
        argument.AddError(why);
        return null;
    }

    // Arity is exactly one for these options, so the parser has already refused none or several.
    private static string Single(ArgumentResult argument) => argument.Tokens[0].Value;

    private sealed class PrintHelp(CommandLineAction help) : SynchronousCommandLineAction
    {
        public override int Invoke(ParseResult parseResult) => ((SynchronousCommandLineAction)help).Invoke(parseResult);
    }

    private sealed class PrintVersion : SynchronousCommandLineAction
    {
        public override int Invoke(ParseResult parseResult)
        {
            var version = typeof(LaunchOptions).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "";
            parseResult.InvocationConfiguration.Output.WriteLine($"{DesktopWindow.Title} {version.Split('+')[0]}");
            return 0;
        }
    }
}
