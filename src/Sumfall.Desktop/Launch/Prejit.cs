using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;
using Sumfall.Desktop.Rendering;
using Sumfall.Platform;

namespace Sumfall.Desktop.Launch;

/// <summary>
/// Compiles the code of the first frame ahead, on a worker, while the main thread waits for the
/// window: the engine's frame and the drawing, then the callbacks of every kind of behaviour in
/// the scene, which the first frame calls for the whole scene at once. Each method would be
/// compiled on its first call anyway; here that happens off the main thread. A game compiled to
/// native code ahead of time has nothing left to compile and skips it. Generic methods are left
/// to their first call.
/// </summary>
public static class Prejit
{
    private const DynamicallyAccessedMemberTypes Code =
        DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods;

    /// <summary>Whether this runtime compiles code as it goes (false in a natively compiled game).</summary>
    public static bool Compiles => RuntimeFeature.IsDynamicCodeCompiled;

    /// <summary>The engine's frame and the window's drawing; returns how many methods were compiled.</summary>
    public static int Frame()
    {
        if (!Compiles) return 0;
        return Prepare(typeof(Engine)) + Prepare(typeof(Scheduler)) + Prepare(typeof(Routine)) +
               Prepare(typeof(GameObject)) + Prepare(typeof(Input)) + Prepare(typeof(EngineTime)) +
               Prepare(typeof(Camera)) + Prepare(typeof(Label)) + Prepare(typeof(Image)) +
               Prepare(typeof(Button)) + Prepare(typeof(Panel)) + Prepare(typeof(ScrollView)) +
               Prepare(typeof(Animator)) + Prepare(typeof(AnimationState)) + Prepare(typeof(Sprite)) +
               Prepare(typeof(TouchArea)) + Prepare(typeof(UiRect)) + Prepare(typeof(UiLayout)) +
               Prepare(typeof(Anchors)) + Prepare(typeof(ParticleEmitter)) + Prepare(typeof(Collider)) +
               Prepare(typeof(Renderer)) + Prepare(typeof(TextCache)) + Prepare(typeof(TextPainter)) +
               Prepare(typeof(PictureCache)) + Prepare(typeof(Pictures)) + Prepare(typeof(Shapes)) +
               Prepare(typeof(WorldDrawList)) + Prepare(typeof(SolidRenderer)) + Prepare(typeof(ColorTarget)) +
               Prepare(typeof(BackgroundLayer)) + Prepare(typeof(StillLayer)) + Prepare(typeof(WindowLayer)) +
               Prepare(typeof(SolidPass));
    }

    /// <summary>The behaviours of a newly built scene, before its first frame: one of each kind is enough.</summary>
    public static Behaviour[] KindsIn(Engine engine)
    {
        var seen = new HashSet<Type>();
        return engine.Objects.SelectMany(o => o.Behaviours).Where(b => seen.Add(b.GetType())).ToArray();
    }

    /// <summary>The methods of each kind of behaviour in <paramref name="kinds"/>; returns how many were compiled.</summary>
    public static int Behaviours(IEnumerable<Behaviour> kinds)
    {
        if (!Compiles) return 0;
        int compiled = 0;
        foreach (var behaviour in kinds) compiled += Prepare(behaviour.GetType());
        return compiled;
    }

    /// <summary>Compiles the methods <paramref name="type"/> declares; returns how many.</summary>
    public static int Prepare([DynamicallyAccessedMembers(Code)] Type type)
    {
        if (type.IsGenericTypeDefinition || type.IsInterface) return 0;
        const BindingFlags declared = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public |
                                      BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        int compiled = 0;
        foreach (var method in type.GetMethods(declared))
        {
            if (method.IsAbstract || method.ContainsGenericParameters || !HasBody(method)) continue;
            try
            {
                RuntimeHelpers.PrepareMethod(method.MethodHandle);
                compiled++;
            }
            catch (Exception ex) when (ex is ArgumentException or NotSupportedException or InvalidOperationException or BadImageFormatException)
            {
                // Some methods cannot be prepared ahead (they need their generic context): their first call compiles them.
            }
        }
        return compiled;
    }

    /// <summary>Whether a method has code of its own to compile (not a call into native code or the runtime).</summary>
    private static bool HasBody(MethodBase method) =>
        (method.Attributes & MethodAttributes.PinvokeImpl) == 0 &&
        (method.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) == 0;
}
