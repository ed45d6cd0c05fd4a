namespace App;

public static class Program
{
    public static int Main(string[] args)
    {
        using var player = new Player(new PlayerOptions());
        int frames = args.Length > 1 && args[0] == "--frames" ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 1;
        for (int i = 0; i < frames; i++) player.RunFrame();
        return 0;
    }
}
