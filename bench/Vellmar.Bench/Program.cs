/*
 * Picks the run from the first argument: three names go to hand-written checks, anything else to
 * BenchmarkDotNet unchanged.
 */
using BenchmarkDotNet.Running;

if (args.Length > 0 && args[0] == "window") return Vellmar.Bench.WindowBench.Run(args[1..]);
if (args.Length > 0 && args[0] == "restarts") return Vellmar.Bench.RestartMemory.Run(args[1..]);
if (args.Length > 0 && args[0] == "window-input") return Vellmar.Bench.WindowInputCheck.Run(args[1..]);
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
