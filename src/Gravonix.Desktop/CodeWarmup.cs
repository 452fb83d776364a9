using System.Diagnostics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Gravonix.Engine.Logging;

namespace Gravonix.Desktop;

/// <summary>
/// Compiles the game's code ahead of its first use, on background threads while the window opens and the level
/// loads. Without it, the first smash, the first scoring pop-up or the first collapse each compile their code in
/// the frame they happen in, which shows as a frame of 50 ms or more. A ReadyToRun build has most of it compiled
/// already; there this walk is quick and catches the rest.
/// </summary>
public static class CodeWarmup
{
    private static readonly string[] Assemblies = { "Gravonix.Engine", "Gravonix.Game", "Gravonix", "Jitter2" };

    /// <summary>Starts the walk; the task ends when every method is compiled.</summary>
    public static Task Start(int threads = 2)
    {
        var methods = new List<Job>();
        var generics = new HashSet<Type>();
        var sw = Stopwatch.StartNew();
        return Task.Run(() =>
        {
            foreach (var name in Assemblies)
            {
                Assembly asm;
                try { asm = Assembly.Load(name); }
                catch (Exception) { continue; }
                Collect(asm, methods, generics);
            }
            int next = -1, failed = 0;
            var workers = new Thread[Math.Max(1, threads)];
            for (int t = 0; t < workers.Length; t++)
            {
                workers[t] = new Thread(() =>
                {
                    for (int i; (i = Interlocked.Increment(ref next)) < methods.Count;)
                    {
                        var job = methods[i];
                        try
                        {
                            if (job.Instantiation == null) RuntimeHelpers.PrepareMethod(job.Method);
                            else RuntimeHelpers.PrepareMethod(job.Method, job.Instantiation);
                        }
                        catch (Exception) { Interlocked.Increment(ref failed); }
                    }
                }) { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = "code warm-up" };
                workers[t].Start();
            }
            foreach (var w in workers) w.Join();
            try { RehearsePhysics(); }
            catch (Exception) { failed++; }
            failed += PrelinkNativeCalls();
            RehearseMath();
            if (Environment.GetEnvironmentVariable("GRAVONIX_TRACE") == "1")
                GameLog.Write($"warm-up: {methods.Count} methods compiled in {sw.ElapsedMilliseconds} ms ({failed} left to their first call)");
        });
    }

    /// <summary>
    /// Drops a few bodies of each shape the game uses onto a floor in a world of our own and lets them collide:
    /// the physics library's contact code is generic over its own types, which only a real contact compiles.
    /// </summary>
    private static void RehearsePhysics()
    {
        using var world = new Jitter2.World { SolveMode = Jitter2.SolveMode.Deterministic, SubstepCount = 4 };
        var floor = world.CreateRigidBody();
        floor.AddShape(new Jitter2.Collision.Shapes.BoxShape(40f, 1f, 40f));
        floor.MotionType = Jitter2.Dynamics.MotionType.Static;
        int touches = 0;
        Jitter2.Collision.Shapes.RigidBodyShape[] shapes =
        {
            new Jitter2.Collision.Shapes.BoxShape(1f), new Jitter2.Collision.Shapes.SphereShape(0.5f),
            new Jitter2.Collision.Shapes.CapsuleShape(0.4f, 1f), new Jitter2.Collision.Shapes.CylinderShape(1f, 0.5f),
        };
        for (int i = 0; i < shapes.Length * 2; i++)
        {
            var b = world.CreateRigidBody();
            b.Position = new Jitter2.LinearMath.JVector(i * 1.5f - 6f, 1.2f + (i % 2) * 1.1f, (i % 3) * 0.7f);
            b.AddShape(i < shapes.Length ? shapes[i] : new Jitter2.Collision.Shapes.BoxShape(0.8f));
            b.BeginCollide += _ => touches++;
            b.EndCollide += _ => touches++;
            if (i == shapes.Length) b.MotionType = Jitter2.Dynamics.MotionType.Kinematic;
        }
        for (int step = 0; step < 90; step++) world.Step(1f / 60f, false);
        world.Clear();
    }

    /// <summary>
    /// Makes the call stubs of every native function the window uses (the drawing library and our own GL and system
    /// calls): a stub is otherwise made on the function's first call, in whatever frame that comes. Returns how many
    /// could not be made (a function missing from the library is only a failure when called).
    /// </summary>
    private static int PrelinkNativeCalls()
    {
        int failed = 0;
        var classes = new List<Type> { typeof(Raylib_cs.Raylib), typeof(Raylib_cs.Rlgl) };
        foreach (var t in typeof(CodeWarmup).Assembly.GetTypes())
            if (t.GetMethods(BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly).Any(m => (m.Attributes & MethodAttributes.PinvokeImpl) != 0))
                classes.Add(t);
        foreach (var t in classes)
            foreach (var m in t.GetMethods(BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly))
            {
                if ((m.Attributes & MethodAttributes.PinvokeImpl) == 0) continue;
                try { System.Runtime.InteropServices.Marshal.Prelink(m); }
                catch (Exception) { failed++; }
            }
        return failed;
    }

    /// <summary>
    /// Runs the trigonometry the game calls (plain, and inside the turns built from angles), with small and large
    /// arguments: the runtime compiles its vector code for this processor on first use.
    /// </summary>
    private static void RehearseMath()
    {
        float sink = 0f;
        foreach (float a in stackalloc[] { 0.5f, 3f, 40f, 1e5f, -1e7f })
        {
            var (sn, cs) = MathF.SinCos(a);
            sink += sn + cs + MathF.Sin(a) + MathF.Cos(a) + MathF.Tan(a) + MathF.Atan2(a, 1f) + MathF.Asin(MathF.Sin(a)) + MathF.Acos(MathF.Cos(a));
            var (dsn, dcs) = Math.SinCos(a);
            sink += (float)(dsn + dcs + Math.Sin(a) + Math.Cos(a) + Math.Atan2(a, 1.0));
            // Turns built from angles take sines and cosines of several angles at once, in vector code of their own.
            var q = System.Numerics.Quaternion.CreateFromYawPitchRoll(a, a * 0.7f, a * 0.3f) * System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitY, a);
            var m = System.Numerics.Matrix4x4.CreateFromYawPitchRoll(a, a * 0.7f, a * 0.3f) * System.Numerics.Matrix4x4.CreateFromAxisAngle(System.Numerics.Vector3.UnitX, a)
                * System.Numerics.Matrix4x4.CreateRotationX(a) * System.Numerics.Matrix4x4.CreateRotationY(a) * System.Numerics.Matrix4x4.CreateRotationZ(a);
            sink += q.W + m.M11;
        }
        // Growing an array of references (any class) runs the same shared code.
        var grown = new object[1];
        Array.Resize(ref grown, 4);
        GC.KeepAlive(grown);
        GC.KeepAlive(sink);
    }

    /// <summary>A method with the type arguments of the generic type it is called on (none for plain types).</summary>
    private readonly record struct Job(RuntimeMethodHandle Method, RuntimeTypeHandle[]? Instantiation);

    private static void Collect(Assembly asm, List<Job> into, HashSet<Type> generics)
    {
        Type[] types;
        try { types = asm.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (var type in types)
        {
            if (type.IsInterface) continue;
            // Code of open generic types exists only per instantiation; over classes, one shared body serves them all.
            if (type.ContainsGenericParameters) { if (type.IsGenericTypeDefinition) AddShared(type, types, into, generics); continue; }
            foreach (var m in type.GetMethods(all))
            {
                if (m.IsAbstract || m.ContainsGenericParameters || (m.MethodImplementationFlags & MethodImplAttributes.InternalCall) != 0) continue;
                if ((m.Attributes & MethodAttributes.PinvokeImpl) != 0) continue;
                into.Add(new Job(m.MethodHandle, null));
            }
            // Static constructors too: compiling one does not run it (running it early would change when it runs).
            foreach (var c in type.GetConstructors(all)) into.Add(new Job(c.MethodHandle, null));
            // Collections of our own value types (contact records, keys) compile per instantiation: take those the fields hold.
            foreach (var f in type.GetFields(all))
            {
                AddGeneric(f.FieldType, into, generics, 0);
                if (f.FieldType.IsSZArray && f.FieldType.GetElementType() is { IsValueType: true, ContainsGenericParameters: false } element) AddValueHelpers(element, into, generics);
            }
        }
    }

    private static void AddGeneric(Type t, List<Job> into, HashSet<Type> generics, int depth)
    {
        if (!t.IsConstructedGenericType || t.ContainsGenericParameters || depth > 1 || !generics.Add(t)) return;
        bool valueArgs = false;
        foreach (var a in t.GetGenericArguments()) valueArgs |= a.IsValueType;
        // Over reference types the code is shared and already compiled.
        if (!valueArgs) return;
        var inst = Array.ConvertAll(t.GetGenericArguments(), a => a.TypeHandle);
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (var m in t.GetMethods(all))
        {
            if (m.IsAbstract || m.ContainsGenericParameters) continue;
            into.Add(new Job(m.MethodHandle, inst));
            AddGeneric(m.ReturnType, into, generics, depth + 1);
        }
        foreach (var c in t.GetConstructors(all)) if (!c.IsStatic) into.Add(new Job(c.MethodHandle, inst));
        // A list of our own values is sorted, spanned and grown by library code that is compiled per value type too.
        if (t.GetGenericTypeDefinition() == typeof(List<>) && t.GetGenericArguments()[0] is { IsValueType: true } item) AddValueHelpers(item, into, generics);
        // A dictionary is walked in key and value pairs.
        if (t.GetGenericTypeDefinition() == typeof(Dictionary<,>)) AddGeneric(typeof(KeyValuePair<,>).MakeGenericType(t.GetGenericArguments()), into, generics, depth);
    }

    /// <summary>
    /// A generic class of ours over classes (a caller of a behaviour's operation, a set of the physics library's bodies)
    /// runs one body shared by every such instantiation, compiled on the first call of any: compile it over classes
    /// that meet the constraints (the constraint's own class, or the first of the assembly's classes that meets them).
    /// </summary>
    private static void AddShared(Type definition, Type[] types, List<Job> into, HashSet<Type> generics)
    {
        var parameters = definition.GetGenericArguments();
        var args = new Type[parameters.Length];
        for (int i = 0; i < parameters.Length; i++)
        {
            var p = parameters[i];
            if ((p.GenericParameterAttributes & System.Reflection.GenericParameterAttributes.NotNullableValueTypeConstraint) != 0) return;
            var constraints = p.GetGenericParameterConstraints();
            var baseClass = constraints.FirstOrDefault(c => !c.IsInterface && !c.ContainsGenericParameters) ?? typeof(object);
            var interfaces = constraints.Where(c => c.IsInterface).ToArray();
            if (interfaces.Any(c => c.ContainsGenericParameters)) return;
            bool Meets(Type t) => !t.IsValueType && !t.IsInterface && !t.ContainsGenericParameters && baseClass.IsAssignableFrom(t) && interfaces.All(c => c.IsAssignableFrom(t));
            var arg = interfaces.Length == 0 && !baseClass.IsSealed ? baseClass : types.FirstOrDefault(t => t != null && Meets(t));
            if (arg == null) return;
            args[i] = arg;
        }
        Type closed;
        try { closed = definition.MakeGenericType(args); }
        catch (ArgumentException) { return; } // a constraint the classes do not meet
        if (!generics.Add(closed)) return;
        var inst = Array.ConvertAll(args, a => a.TypeHandle);
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (var m in closed.GetMethods(all)) if (!m.IsAbstract && !m.ContainsGenericParameters) into.Add(new Job(m.MethodHandle, inst));
        foreach (var c in closed.GetConstructors(all)) into.Add(new Job(c.MethodHandle, inst));
    }

    private static readonly Type? SortHelper = typeof(List<>).Assembly.GetType("System.Collections.Generic.ArraySortHelper`1");

    private static void AddValueHelpers(Type item, List<Job> into, HashSet<Type> generics)
    {
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        var inst = new[] { item.TypeHandle };
        foreach (var helper in new[] { SortHelper, typeof(Span<>), typeof(ReadOnlySpan<>) })
        {
            if (helper == null) continue;
            Type closed;
            try { closed = helper.MakeGenericType(item); }
            catch (ArgumentException) { continue; } // a constraint the type does not meet
            if (!generics.Add(closed)) continue;
            foreach (var m in closed.GetMethods(all)) if (!m.IsAbstract && !m.ContainsGenericParameters) into.Add(new Job(m.MethodHandle, inst));
            foreach (var c in closed.GetConstructors(all)) if (!c.IsStatic) into.Add(new Job(c.MethodHandle, inst));
        }
        var resize = typeof(Array).GetMethod(nameof(Array.Resize))!.MakeGenericMethod(item);
        into.Add(new Job(resize.MethodHandle, inst));
    }
}
