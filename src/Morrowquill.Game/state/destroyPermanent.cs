using Morrowquill.Host.Scene;

namespace Morrowquill.Game.State;

/// <summary>
/// Removes the group of persistent objects, the active object "Permanentes", from every scene
/// that is not the first one after a new game or a continue.
/// </summary>
/// <remarks>
/// It looks at the start flags at creation: every creation hook of a scene runs before any
/// first-frame hook, so it sees them before the save controller clears them. Either flag other
/// than 0 keeps the group.
/// </remarks>
public sealed class destroyPermanent : Behaviour
{
    /// <summary>The name of the group of persistent objects.</summary>
    public const string GroupName = "Permanentes";

    protected override void Awake()
    {
        if (Prefs.GetInt(PrefKeys.FromCont, 0) != 0 || Prefs.GetInt(PrefKeys.FromNew, 0) != 0)
            return;
        var group = TryFind(GroupName);
        if (group is not null)
            Destroy(group);
    }
}
