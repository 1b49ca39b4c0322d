using Morrowquill.Host.Scene;
using Morrowquill.Host.Story;

namespace Morrowquill.Game.State;

/// <summary>Checks for fields that the scene content must set before a behaviour can act.</summary>
internal static class ContentFields
{
    /// <summary>The value of a reference field, or a clear failure naming the field when it is not set.</summary>
    public static T Required<T>(T? value, string field)
        where T : class =>
        value ?? throw new InvalidOperationException($"the field {field} is not set");

    /// <summary>The flowchart a behaviour's <c>flow</c> field names, or a clear failure when it names none
    /// (unset, or its object destroyed).</summary>
    public static Flowchart Flow(Flowchart? flow, Behaviour owner) =>
        flow is { IsDestroyed: false }
            ? flow
            : throw new InvalidOperationException($"{owner.GetType().Name}.flow names no flowchart");
}
