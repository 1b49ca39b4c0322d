namespace Morrowquill.Game.State;

/// <summary>Checks for fields that the scene content must set before a behaviour can act.</summary>
internal static class ContentFields
{
    /// <summary>The value of a reference field, or a clear failure naming the field when it is not set.</summary>
    public static T Required<T>(T? value, string field)
        where T : class =>
        value ?? throw new InvalidOperationException($"the field {field} is not set");
}
