using BenchmarkDotNet.Running;

// dotnet run -c Release --project bench -- --filter '*'      (all benchmarks)
// dotnet run -c Release --project bench -- --list flat       (their names)
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
