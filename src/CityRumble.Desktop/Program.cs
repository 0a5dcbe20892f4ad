/*
 * Runs the render smoke check for `--render-smoke` plus one argument; otherwise returns 0.
 */
namespace CityRumble.Desktop;

public static class Program
{
    public static int Main(string[] args) => args.Length == 2 && args[0] == "--render-smoke" ? Rendering.RenderSmoke.Run(args[1]) : 0;
}
