using BenchmarkDotNet.Running;

// Run one or all: dotnet run -c Release --project bench/Zorvane.Bench -- --filter '*'
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
