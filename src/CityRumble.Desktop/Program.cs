namespace CityRumble.Desktop;

public static class Program
{
    public static int Main(string[] args) => GameRun.Start(args);
}
