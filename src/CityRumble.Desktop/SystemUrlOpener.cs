using System.Diagnostics;
using CityRumble.Engine.Core;
using Debug = CityRumble.Engine.Diagnostics.Debug;

namespace CityRumble.Desktop;

/// <summary>Opens checked addresses with the desktop's opener, started without a shell.</summary>
public sealed class SystemUrlOpener : IUrlOpener
{
    public bool Open(Uri address)
    {
        string opener = OperatingSystem.IsMacOS() ? "open" : OperatingSystem.IsWindows() ? "explorer.exe" : "xdg-open";
        var info = new ProcessStartInfo(opener)
        {
            UseShellExecute = false,
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };

        // One argument, never a command line: the address cannot become an option or a second command.
        info.ArgumentList.Add(address.AbsoluteUri);
        try
        {
            using Process? p = Process.Start(info);
            Debug.Log($"OpenURL {address.AbsoluteUri}");
            return p is not null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Debug.LogWarning($"OpenURL {address.AbsoluteUri}: no opener ({e.Message})");
            return false;
        }
    }
}
