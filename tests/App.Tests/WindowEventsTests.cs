using Engine.Desktop;

namespace App.Tests;

public class WindowEventsTests
{
    sealed class Listener : Behaviour
    {
        public static readonly List<string> Heard = [];
        protected override void OnApplicationFocus(bool hasFocus) => Heard.Add("focus " + hasFocus);
        protected override void OnApplicationPause(bool paused) => Heard.Add("pause " + paused);
        protected override void OnApplicationQuit() => Heard.Add("quit");
    }

    [Fact]
    public void Window_changes_become_application_events_once_each()
    {
        using var tmp = new TempDir();
        using var player = new Player(new PlayerOptions { Clock = new ManualClock(), PersistentDataPath = tmp.Sub("data"), PackagePath = tmp.Path });
        new GameObject("L").AddComponent<Listener>();
        Listener.Heard.Clear();
        var events = new WindowEvents();
        int resizes = 0;
        Screen.resized += () => resizes++;

        void Frame(bool close = false, int w = 1280, int h = 720, bool focused = true, bool minimised = false)
        {
            events.Apply(player, new WindowState(close, w, h, focused, minimised));
            player.Step();
        }

        Frame();
        Frame(w: 800, h: 600);
        Frame(w: 800, h: 600);
        Assert.Equal((800, 600, 1), (Screen.width, Screen.height, resizes));
        Frame(w: 0, h: 0, focused: false, minimised: true); // a minimised window reports no size
        Frame(w: 0, h: 0, focused: false, minimised: true);
        Assert.Equal((800, 600), (Screen.width, Screen.height));
        Frame(w: 800, h: 600);
        Assert.Equal(["focus False", "pause True", "focus True", "pause False"], Listener.Heard);
        Assert.False(player.HasQuit);

        Frame(close: true, w: 800, h: 600);
        Assert.True(player.HasQuit);
        Assert.Equal("quit", Listener.Heard[^1]);
    }
}
