using Morrowquill.Host.Scene;
using Morrowquill.Host.Timing;

namespace Morrowquill.Game.State;

/// <summary>
/// <see cref="MostrarObjeto"/> three seconds late: the object stays as the scene made it for 3
/// seconds of game time, then logs its key's value and shows or hides itself by it. The delay
/// lets a save controller in the same scene write the world state first, whatever the order.
/// </summary>
public sealed class mostrarObjetoLento : Behaviour
{
    /// <summary>The wait before the key is read, in seconds.</summary>
    public const float Delay = 3f;

    protected override void Start() => StartCoroutine(LateStart(Delay));

    /// <summary>Waits <paramref name="waitTime"/> seconds, then acts once.</summary>
    public IEnumerator<Wait> LateStart(float waitTime)
    {
        yield return Wait.ForSeconds(waitTime);
        Log("Mostrar Objeto " + Name + Prefs.GetInt(Name, 1));
        GameObject.SetActive(Prefs.ShownUnlessZero(Name));
    }
}
