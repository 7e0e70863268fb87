/*
 * Picks the start command by platform, the shell's file association on Windows, `open` or
 * `xdg-open` elsewhere, and logs a launcher that cannot start instead of failing the caller.
 */
using System.Diagnostics;
using KernoEngine.Core;

/// <summary>Opens a file this program wrote with the desktop's default program for it.</summary>
static class DesktopFile
{
    public static void Open(string path)
    {
        var start = Application.Platform switch
        {
            RuntimePlatform.Windows => new ProcessStartInfo(path) { UseShellExecute = true },
            RuntimePlatform.MacOS => new ProcessStartInfo("open") { ArgumentList = { path } },
            _ => new ProcessStartInfo("xdg-open") { ArgumentList = { path } },
        };
        try
        {
            // Disposing frees only the process handle; the opened program keeps running.
            Process.Start(start)?.Dispose();
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            L.LogError("DesktopFile.Open:" + path + ">" + e.Message);
        }
    }
}
