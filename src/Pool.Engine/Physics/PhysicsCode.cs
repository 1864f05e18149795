using System.Reflection;
using System.Runtime.CompilerServices;

namespace Pool.Engine;

/// <summary>
/// The physics step's own methods are marked to be compiled fully optimised at their first call (a shot runs
/// them thousands of times within a second, long before the runtime would recompile them), which also keeps
/// them out of the ahead-of-time images: each one is compiled in the first match's first frame, some tens of
/// milliseconds of it. <see cref="CompileAhead"/> does that compiling on a worker while the menu is up. It only
/// compiles: nothing is run, and no world, body or shape is made, so no state of the physics library moves.
/// </summary>
public static class PhysicsCode
{
    static int started;

    /// <summary>Compiles the step's methods once a process, on a worker; returns at once.</summary>
    public static void CompileAhead()
    {
        if (Interlocked.Exchange(ref started, 1) == 1) return;
        var worker = new Thread(() => Compile(typeof(PhysicsCode).Assembly)) { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = "physics compile" };
        worker.Start();
    }

    /// <summary>The methods of <paramref name="assembly"/> marked to be compiled fully optimised, compiled now; returns how many.</summary>
    internal static int Compile(Assembly assembly)
    {
        int compiled = 0;
        foreach (var m in Marked(assembly))
        {
            try
            {
                RuntimeHelpers.PrepareMethod(m.MethodHandle);
                compiled++;
            }
            catch (Exception e) when (e is ArgumentException or NotSupportedException or TypeLoadException)
            {
                // compiled at its first call instead, as it would be without this
            }
        }
        return compiled;
    }

    /// <summary>Every method or constructor the compiler can make ready without type arguments that is marked so.</summary>
    internal static IEnumerable<MethodBase> Marked(Assembly assembly)
    {
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (var t in assembly.GetTypes())
        {
            if (t.ContainsGenericParameters) continue;
            foreach (var m in t.GetMethods(all).Cast<MethodBase>().Concat(t.GetConstructors(all)))
                if (!m.IsAbstract && !m.ContainsGenericParameters && (m.MethodImplementationFlags & MethodImplAttributes.AggressiveOptimization) != 0)
                    yield return m;
        }
    }
}
