using Morrowquill.Host.Scene;
using namespacePublicidadManager;

namespace Morrowquill.Game.Ads;

/// <summary>
/// Reaches the ad manager from any scene: buttons and story commands call these operations,
/// which find "objPublicidadManager" and forward to its <see cref="PublicidadManager"/>. A
/// scene without the manager logs the failure and the game goes on.
/// </summary>
public sealed class AdmobUtil : Behaviour
{
    /// <summary>The name of the manager's object.</summary>
    public const string ManagerObject = "objPublicidadManager";

    public void admob_inicializar() => Forward("admob_inicializar", m => m.initAdmob());

    public void admob_inter_cargar() => Forward("admob_inter_cargar", m => m.InterCargar());

    public void admob_inter_show() => Forward("admob_inter_show", m => m.InterMostrar());

    private void Forward(string operation, Action<PublicidadManager> call)
    {
        try
        {
            call(Find(ManagerObject).GetComponent<PublicidadManager>());
        }
        catch (Exception e)
        {
            Log("**** " + operation + " Error: " + e.Message);
        }
    }
}
