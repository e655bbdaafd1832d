using System.Reflection;
using System.Runtime.CompilerServices;

namespace Slingbreak;

/// Compiles the game's own code on background threads while the first scene loads. A level runs
/// much of its code for the first time in the middle of play (the first hit, the first piece in the
/// water, the win panel), and compiling it there stalled those frames by 15 to 35 ms; compiled
/// ahead, the main thread finds it ready, or waits only for the method it needs.
public static class Prejit
{
    /// The assemblies compiled ahead: the game's, its engine's and its physics library's.
    private static readonly string[] Names = ["Engine", "Engine.Desktop", "Cubeload", "Brickfall", "Brickfall.Demo", "Persistence", "Game", "Slingbreak", "Jitter2"];

    public static void Start()
    {
        // A few threads share the work: alone, one took 1.4 s, and a level's first hit could come
        // before it had reached the physics library's collision code. One core is left for the game.
        if (_started) return;
        _started = true;
        int threads = Math.Clamp(Environment.ProcessorCount - 1, 1, MaxThreads);
        for (int i = 0; i < threads; i++)
            new Thread(Run) { IsBackground = true, Name = "Prejit", Priority = ThreadPriority.BelowNormal }.Start();
    }

    private const int MaxThreads = 6;

    private static Type[]? _types;
    private static int _next = -1, _running;
    private static readonly ManualResetEventSlim Done = new(false);

    /// Waits until the code is compiled, at most <paramref name="limit"/>; false when it is not
    /// done by then (or was never started). A scripted run waits before it plays: a player's first
    /// shot comes seconds after the level shows, by when the compile is long done, but a bot's
    /// frames follow each other at once, and its first tap and first hits found code still
    /// uncompiled (5–14 ms in the frame of the tap).
    public static bool Wait(TimeSpan limit) => Volatile.Read(ref _started) && Done.Wait(limit);

    private static bool _started;

    private static Type[] Types()
    {
        var all = new List<Type>();
        foreach (var name in Names)
        {
            Assembly assembly;
            try { assembly = Assembly.Load(name); }
            catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException) { continue; }
            Type?[] types;
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types; }
            foreach (var type in types)
                if (type is { ContainsGenericParameters: false }) all.Add(type);
        }
        return all.ToArray();
    }

    private static void Run()
    {
        Interlocked.Increment(ref _running);
        var types = LazyInitializer.EnsureInitialized(ref _types, Types);
        for (int i; (i = Interlocked.Increment(ref _next)) < types.Length;) Compile(types[i]);
        // The library's loops over threads set themselves up on first use (2–3 ms), which was
        // the first rebuild of a large mesh in the middle of play.
        if (Interlocked.Decrement(ref _running) == 0)
        {
            Parallel.For(0, 4 * Environment.ProcessorCount, static _ => Thread.SpinWait(200));
            Done.Set();
        }
    }

    private const BindingFlags Declared = BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static;

    private static void Compile(Type type)
    {
        foreach (var method in type.GetMethods(Declared))
            if (!method.IsAbstract && !method.ContainsGenericParameters) Prepare(method);
        foreach (var ctor in type.GetConstructors(Declared))
            Prepare(ctor);
    }

    private static void Prepare(MethodBase method)
    {
        if ((method.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0) return;
        if (method.Attributes.HasFlag(MethodAttributes.PinvokeImpl)) return;
        try
        {
            RuntimeHelpers.PrepareMethod(method.MethodHandle);
        }
        catch (Exception)
        {
            // A method the runtime cannot compile ahead (an unusual signature, say) is compiled
            // when it is first called, as it would have been.
        }
    }
}
