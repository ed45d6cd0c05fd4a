public class TimerManager : ComponentSingleton<TimerManager>
{
    public void Init(int count) { }
}
