using System.Reflection;

namespace Morvane.Engine;

/// <summary>Which of the per-step handlers a component type has its own body for, looked up once per type.</summary>
internal static class ComponentSteps
{
    [Flags]
    public enum Step { None = 0, Fixed = 1, Frame = 2, Late = 4 }

    // Filled on the main thread as types are first added to a scene; read under the lock from tests' threads too.
    private static readonly Dictionary<Type, Step> known = new();

    public static Step Of(Type type)
    {
        lock (known)
        {
            if (known.TryGetValue(type, out var steps)) return steps;
            steps = (Overrides(type, nameof(Component.FixedUpdate)) ? Step.Fixed : 0)
                | (Overrides(type, nameof(Component.Update)) ? Step.Frame : 0)
                | (Overrides(type, nameof(Component.LateUpdate)) ? Step.Late : 0);
            known[type] = steps;
            return steps;
        }
    }

    // An override anywhere between the type and Component counts; a method that only hides the name does not.
    private static bool Overrides(Type type, string handler)
    {
        const BindingFlags declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
        {
            var method = t.GetMethod(handler, declared, Type.EmptyTypes);
            if (method != null && method.IsVirtual && method.GetBaseDefinition().DeclaringType == typeof(Component)) return true;
        }
        return false;
    }
}
