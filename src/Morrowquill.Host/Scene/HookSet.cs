/*
 * Uses reflection to work out which Behaviour hooks a type really overrides, together with its
 * execution order. For answers from a per-type cache and runs Inspect on a miss, so repeated
 * lookups skip the reflection scan.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Morrowquill.Host.Scene;

/// <summary>The hooks a behaviour type overrides, found once per type.</summary>
[Flags]
internal enum HookSet
{
    None = 0,
    Awake = 1 << 0,
    OnEnable = 1 << 1,
    Start = 1 << 2,
    Update = 1 << 3,
    LateUpdate = 1 << 4,
    FixedUpdate = 1 << 5,
    OnTriggerEnter = 1 << 6,
    OnTriggerExit = 1 << 7,
    OnMouseDown = 1 << 8,
    OnMouseUp = 1 << 9,
    OnMouseEnter = 1 << 10,
    OnMouseExit = 1 << 11,
    OnGUI = 1 << 12,
    OnAnimatorMove = 1 << 13,
    OnApplicationQuit = 1 << 14,
    OnDisable = 1 << 15,
    OnDestroy = 1 << 16,
}

internal static class HookTable
{
    private static readonly ConcurrentDictionary<Type, (HookSet Hooks, int Order)> Cache = new();

    /// <summary>
    /// The enum member names double as the method names searched for, so each flag must be spelled
    /// exactly like its Behaviour method.
    /// </summary>
    private static readonly (HookSet Flag, string Name)[] Names =
        Enum.GetValues<HookSet>().Where(h => h != HookSet.None).Select(h => (h, h.ToString())).ToArray();

    public static (HookSet Hooks, int Order) For(Type type) => Cache.GetOrAdd(type, Inspect);

    private static (HookSet, int) Inspect(Type type)
    {
        var hooks = HookSet.None;
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        foreach (var (flag, name) in Names)
        {
            foreach (var method in type.GetMethods(flags))
            {
                // Tracing back to the base definition rejects overloads and `new` methods that
                // merely share a hook's name. An override inherited from an intermediate class
                // still counts, as its declaring type isn't Behaviour.
                if (method.Name == name && method.IsVirtual && method.GetBaseDefinition().DeclaringType == typeof(Behaviour) &&
                    method.DeclaringType != typeof(Behaviour))
                {
                    hooks |= flag;
                    break;
                }
            }
        }
        // Types without the attribute get order 0.
        var order = type.GetCustomAttribute<ExecutionOrderAttribute>(inherit: true)?.Order ?? 0;
        return (hooks, order);
    }
}
