using BenchmarkDotNet.Running;

// "difficulty [options]" writes the difficulty report instead of running benchmarks.
if (args.Length > 0 && args[0] == "difficulty") return Quorvel.Bench.DifficultyReport.Run(args[1..]);
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
