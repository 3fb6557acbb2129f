using System.Collections;

/// <summary>Switches its own object off one second of game time after it is called.</summary>
public class Vanish : Component
{
    public void Call() => StartRoutine(AfterASecond());

    private IEnumerator AfterASecond()
    {
        yield return new WaitForSeconds(1f);
        SceneObject.SetActive(false);
    }
}
