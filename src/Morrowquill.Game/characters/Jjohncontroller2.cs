namespace Morrowquill.Game.Characters;

/// <summary>
/// John's tap-to-walk controller (chapter 1). At creation he is placed by John's entry table.
/// </summary>
public sealed class Jjohncontroller2 : TapToWalkController
{
    protected override void Awake() => InitialPosition();

    private void InitialPosition() => EntryPlacement.Place(this, EntryPlacement.John);
}
