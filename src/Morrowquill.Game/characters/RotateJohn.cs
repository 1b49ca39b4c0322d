using Morrowquill.Host.Scene;

namespace Morrowquill.Game.Characters;

/// <summary>A behaviour whose hooks are empty: scenes may carry it, and it has no effect.</summary>
public sealed class RotateJohn : Behaviour
{
}
