using Morrowquill.Host.Physics;
using Morrowquill.Host.Scene;

namespace Morrowquill.Game.Interaction;

/// <summary>
/// Shows a marker (the first child of its object) while something is inside its trigger volume:
/// any collider entering shows it, any collider leaving hides it. Overlaps are not counted.
/// </summary>
public sealed class PrefabIcons : Behaviour
{
    protected override void OnTriggerEnter(Collider other) => Marker().SetActive(true);

    protected override void OnTriggerExit(Collider other) => Marker().SetActive(false);

    private GameObject Marker() =>
        Transform.ChildCount > 0
            ? Transform.GetChild(0).GameObject
            : throw new InvalidOperationException($"\"{GameObject.Path}\" has no child to show as its marker");
}
