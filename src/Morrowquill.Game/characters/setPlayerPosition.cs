using Morrowquill.Host.Scene;

namespace Morrowquill.Game.Characters;

/// <summary>A behaviour without fields or operations; scenes may carry it, and it does nothing.</summary>
public sealed class setPlayerPosition : Behaviour
{
}
