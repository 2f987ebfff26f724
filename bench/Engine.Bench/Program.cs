/*
 * Runs one of three harnesses when the first argument names it, returning its result as the exit
 * code; otherwise all arguments go to BenchmarkDotNet.
 */
using BenchmarkDotNet.Running;
using Engine.Bench;

if (args.Length > 0 && args[0] == "--road-frames")
    return RoadFramesHarness.Run(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 3);
// Without further arguments it passes 40 and null.
if (args.Length > 0 && args[0] == "--physics-ratio")
    return PhysicsRatioHarness.Run(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 40,
        args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : null);
if (args.Length > 0 && args[0] == "cloud-load")
    return CloudLoad.Run(args);
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
