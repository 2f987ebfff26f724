using BenchmarkDotNet.Running;
using Engine.Bench;

if (args.Length > 0 && args[0] == "cloud-load")
    return CloudLoad.Run(args);
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
