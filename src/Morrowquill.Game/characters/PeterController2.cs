namespace Morrowquill.Game.Characters;

/// <summary>
/// Peter's tap-to-walk controller (chapter 2), the same as John's with Peter's entry table.
/// </summary>
public sealed class PeterController2 : TapToWalkController
{
    protected override void Awake() => InitialPosition();

    private void InitialPosition() => EntryPlacement.Place(this, EntryPlacement.Peter);
}
