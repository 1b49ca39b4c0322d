namespace Morrowquill.Game.Characters;

/// <summary>
/// The second John controller, which the story switches on later: John's tap-to-walk control
/// without an entry placement. Its root-motion step writes "Petoo" to the log instead of
/// failing when it cannot move the object (for example before its first frame).
/// </summary>
public sealed class johnControllerClean : TapToWalkController
{
    protected override void OnAnimatorMove()
    {
        try
        {
            Transform.Position = NextPosition;
        }
        catch (Exception)
        {
            Log("Petoo");
        }
    }
}
