using System.Reflection;
using System.Runtime.CompilerServices;

namespace Quenzel.Desktop;

/// <summary>
/// Compiles the game's code on two background threads of low priority once the first frame is up.
/// The game runs with the optimising compiler from the first call, so a moment met for the first
/// time (the first crash, the first window of a kind) used to compile all its code inside one
/// frame: hitches of a few hundred milliseconds on a software-rendered desktop. Compiled ahead on
/// a spare core, those moments find their code ready. A ReadyToRun build carries most of it
/// already, and then this finds little to do.
/// </summary>
internal static class JitWarmUp
{
    /// <summary>Starts the compiling threads (two, each taking every other type); returns them so a caller may wait on them.</summary>
    public static Thread[] Start(IEnumerable<Assembly> assemblies)
    {
        var types = TypesOf(assemblies);
        var threads = new Thread[2];
        for (int k = 0; k < threads.Length; k++)
        {
            int first = k;
            threads[k] = new Thread(() => Compile(types, first, threads.Length))
            {
                IsBackground = true,
                Priority = ThreadPriority.BelowNormal,
                Name = "code warm-up",
            };
            threads[k].Start();
        }
        return threads;
    }

    /// <summary>Compiles every method with a body of the given assemblies on this thread; returns how many were compiled.</summary>
    public static int CompileAll(IEnumerable<Assembly> assemblies) => Compile(TypesOf(assemblies), 0, 1);

    private static Type[] TypesOf(IEnumerable<Assembly> assemblies)
    {
        var all = new List<Type>();
        foreach (var assembly in assemblies)
        {
            Type?[] types;
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types; }
            foreach (var type in types)
                if (type != null && !type.ContainsGenericParameters) all.Add(type);
        }
        return all.ToArray();
    }

    private static int Compile(Type[] types, int first, int step)
    {
        const BindingFlags declared = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        int compiled = 0;
        for (int t = first; t < types.Length; t += step)
        {
            var type = types[t];
            foreach (var method in type.GetMethods(declared).Cast<MethodBase>().Concat(type.GetConstructors(declared)))
            {
                // Open generics need their type arguments, and abstract or extern methods (and a delegate's own, which the runtime supplies) have no body to compile.
                if (method.IsAbstract || method.ContainsGenericParameters || (method.MethodImplementationFlags & MethodImplAttributes.InternalCall) != 0) continue;
                if ((method.Attributes & MethodAttributes.PinvokeImpl) != 0 || (method.MethodImplementationFlags & MethodImplAttributes.Runtime) != 0) continue;
                try
                {
                    RuntimeHelpers.PrepareMethod(method.MethodHandle);
                    compiled++;
                }
                catch (Exception) { } // one the runtime will not compile ahead is compiled at its first call, as before
            }
        }
        return compiled;
    }
}
