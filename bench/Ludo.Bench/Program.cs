using BenchmarkDotNet.Running;

// dotnet run -c Release --project bench/Ludo.Bench -- --filter '*'
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
