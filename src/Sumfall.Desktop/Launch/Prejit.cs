using System.Reflection;
using System.Runtime.CompilerServices;

namespace Sumfall.Desktop.Launch;

/// <summary>
/// Compiles the code of the first frame ahead, on a worker, while the main thread waits for the
/// window: the drawing and the engine's frame, and the callbacks of every behaviour, which the
/// first frame calls for the whole scene at once. Each method would be compiled on its first call
/// anyway; here that happens off the main thread. Generic methods are left to their first call.
/// </summary>
public static class Prejit
{
    public static int Run(IEnumerable<Assembly> assemblies, Func<Type, bool> include)
    {
        int compiled = 0;
        foreach (var assembly in assemblies)
        {
            Type[] types;
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException ex) { types = ex.Types.Where(t => t != null).ToArray()!; }
            foreach (var type in types)
            {
                if (type.IsGenericTypeDefinition || type.IsInterface || !include(type)) continue;
                const BindingFlags all = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public |
                                         BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
                foreach (var method in type.GetMethods(all))
                {
                    if (method.IsAbstract || method.ContainsGenericParameters || method.GetMethodBody() == null) continue;
                    try
                    {
                        RuntimeHelpers.PrepareMethod(method.MethodHandle);
                        compiled++;
                    }
                    catch
                    {
                        // Some methods cannot be prepared ahead (they need their generic context): their first call compiles them.
                    }
                }
            }
        }
        return compiled;
    }

    /// <summary>The game's own code the first frame runs: the engine, the scene's behaviours and the window's drawing.</summary>
    public static int FirstFrame() => Run(
        new[] { typeof(Sumfall.Platform.Engine).Assembly, typeof(Prejit).Assembly },
        t => t.Namespace is { } ns && (ns.StartsWith("Sumfall.Platform", StringComparison.Ordinal) ||
                                       ns.StartsWith("Sumfall.Desktop.Rendering", StringComparison.Ordinal) ||
                                       typeof(Sumfall.Platform.Behaviour).IsAssignableFrom(t)));
}
