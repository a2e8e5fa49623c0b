using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Sumfall.Platform;

/// <summary>What the engine knows of each kind of behaviour, found once per kind.</summary>
internal static class BehaviourKinds
{
    /// <summary>What a trimmed or natively compiled game keeps of every kind of behaviour: its methods, public or not.</summary>
    public const DynamicallyAccessedMemberTypes Methods =
        DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods;

    private static readonly ConcurrentDictionary<Type, (bool update, bool fixedUpdate)> ByKind = new();

    /// <summary>Whether <paramref name="kind"/> has an every-frame call and a physics-step call of its own.</summary>
    public static (bool update, bool fixedUpdate) FrameCalls([DynamicallyAccessedMembers(Methods)] Type kind)
    {
        if (ByKind.TryGetValue(kind, out var known)) return known;
        return ByKind.GetOrAdd(kind, (Declares(kind, nameof(Behaviour.Update)), Declares(kind, nameof(Behaviour.FixedUpdate))));
    }

    private static bool Declares([DynamicallyAccessedMembers(Methods)] Type kind, string method) =>
        kind.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)?.DeclaringType != typeof(Behaviour);
}
