using Gravonix.Bench;

// Engine benchmarks. Run in Release: dotnet run -c Release --project bench/Gravonix.Bench -- --bench [--physics] [--steps N]
var steps = 600;
for (int i = 0; i < args.Length; i++)
    if (args[i] == "--steps" && i + 1 < args.Length && int.TryParse(args[i + 1], out var n)) steps = Math.Max(10, n);

if (Array.IndexOf(args, "--bench") < 0 && Array.IndexOf(args, "--physics") < 0)
{
    Console.WriteLine("usage: Gravonix.Bench --bench [--physics] [--steps N]");
    return 2;
}
PhysicsBench.Run(steps);
return 0;
