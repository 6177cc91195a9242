using BenchmarkDotNet.Running;
using Quibbix.Bench;

// "window" runs the game's window against a bare Raylib-cs window; anything else goes to BenchmarkDotNet.
if (args.Length > 0 && args[0] == "window")
{
    return WindowBench.Run(args[1..]);
}
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
