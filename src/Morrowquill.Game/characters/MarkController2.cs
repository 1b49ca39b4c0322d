namespace Morrowquill.Game.Characters;

/// <summary>
/// Mark's tap-to-walk controller (chapter 3), the same as John's with Mark's entry table.
/// </summary>
public sealed class MarkController2 : TapToWalkController
{
    protected override void Awake() => InitialPosition();

    private void InitialPosition() => EntryPlacement.Place(this, EntryPlacement.Mark);
}
