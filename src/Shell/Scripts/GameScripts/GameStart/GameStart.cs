/// <summary>The start-up component; default host of routines started by static code.</summary>
public class GameStart : Behaviour
{
    public static GameStart? Instance { get; private set; }

    protected override void Awake() => Instance = this;
}
