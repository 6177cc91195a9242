using BenchmarkDotNet.Running;
using Quibbix.Bench;

// "window" runs the game's window against a bare Raylib-cs window; anything else goes to BenchmarkDotNet.
if (args.Length > 0 && args[0] == "window")
{
    return WindowBench.Run(args[1..]);
}

// "rss" reads the window's resident memory against a bare window's, broken down by what holds it.
if (args.Length > 0 && args[0] == "rss")
{
    return RssBench.Run(args[1..]);
}

// "phones" runs the window with phones on against phones off, and against a build from before phones.
if (args.Length > 0 && args[0] == "phones")
{
    return PhonesBench.Run(args[1..]);
}

// "frames" times one frame of each screen as the window draws it, against a bare frame.
if (args.Length > 0 && args[0] == "frames")
{
    return FrameBench.Run(args[1..]);
}

// "sizes" splits the release archives in dist/ (or --dist DIR) into their big parts.
if (args.Length > 0 && args[0] == "sizes")
{
    return PackageSizes.Run(args[1..]);
}

// "--long-session" prints the heap and the live scene objects through 500 turns and fails when they grow.
if (args is ["--long-session", ..])
{
    return LongSessionReport.Run(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 500);
}

BenchmarkSwitcher.FromAssembly(typeof(WindowBench).Assembly).Run(args);
return 0;
