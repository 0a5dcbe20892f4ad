using System.Diagnostics;

namespace CityRumble.Desktop.Tests;

/// <summary>Runs the game's executable as a child process (a native crash must not take the test host down).</summary>
public static class GameProcess
{
    /// <summary>
    /// Taken from the loaded assembly that holds GameRun, so the child runs the same build the
    /// tests were compiled against.
    /// </summary>
    public static string DllPath => typeof(GameRun).Assembly.Location;

    /// <summary>
    /// Arguments go through ArgumentList, so spaces need no quoting. In env a null value removes a
    /// variable, and those not named are inherited.
    /// </summary>
    public static (int exit, string stdout, string stderr) Run(IEnumerable<string> args, IDictionary<string, string?>? env = null, int timeoutSeconds = 120)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(DllPath);
        foreach (string a in args)
        {
            info.ArgumentList.Add(a);
        }

        if (env is not null)
        {
            foreach ((string key, string? value) in env)
            {
                if (value is null)
                {
                    info.Environment.Remove(key);
                }
                else
                {
                    info.Environment[key] = value;
                }
            }
        }

        using Process p = Process.Start(info)!;
        // Both pipes are read while the child runs; otherwise it could fill one, block on writing
        // and never exit.
        Task<string> stdout = p.StandardOutput.ReadToEndAsync();
        Task<string> stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            // Kills child processes too, so nothing keeps running after the timeout.
            p.Kill(true);
            throw new TimeoutException($"the game did not end within {timeoutSeconds} s");
        }

        return (p.ExitCode, stdout.Result, stderr.Result);
    }
}
