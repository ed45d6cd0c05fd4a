
/// <summary>Keeps its object alive across scene loads.</summary>
public class DontDestory : Behaviour
{
    protected override void Awake() => DontDestroyOnLoad(gameObject);
}
