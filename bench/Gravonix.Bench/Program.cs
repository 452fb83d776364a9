using Gravonix.Bench;

// Engine benchmarks. Run in Release: dotnet run -c Release --project bench/Gravonix.Bench -- --bench [--physics] [--nav [--agents N]] [--store [--writes N]] [--replay] [--steps N]
var steps = 600;
var agents = 150;
var writes = 300;
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--steps" && i + 1 < args.Length && int.TryParse(args[i + 1], out var n)) steps = Math.Max(10, n);
    if (args[i] == "--agents" && i + 1 < args.Length && int.TryParse(args[i + 1], out var a)) agents = Math.Max(1, a);
    if (args[i] == "--writes" && i + 1 < args.Length && int.TryParse(args[i + 1], out var w)) writes = Math.Max(10, w);
}

bool physics = Array.IndexOf(args, "--physics") >= 0, nav = Array.IndexOf(args, "--nav") >= 0, store = Array.IndexOf(args, "--store") >= 0;
bool replay = Array.IndexOf(args, "--replay") >= 0;
if (Array.IndexOf(args, "--bench") < 0 && !physics && !nav && !store && !replay)
{
    Console.WriteLine("usage: Gravonix.Bench --bench [--physics] [--nav [--agents N]] [--store [--writes N]] [--replay] [--steps N]");
    return 2;
}
// --bench alone runs the physics bench, as before.
if (physics || (!nav && !store && !replay)) PhysicsBench.Run(steps);
if (replay && ReplayBench.Run() != 0) return 1;
if (store) StoreBench.Run(writes);
if (nav) NavBench.Print(agents, steps);
return 0;
