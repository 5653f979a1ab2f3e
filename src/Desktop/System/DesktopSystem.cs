using System.Diagnostics;
using Raylib_cs;
using ZV.Platform;
using ZV.Platform.SystemPorts;

namespace ZV.Desktop.SystemPorts;

/// <summary>The operating system's services for a window run: the opener, the clipboard, dropped files.</summary>
public static class DesktopSystem
{
    public static void Install(World world)
    {
        world.Services.Set<IUrlOpener>(new SystemUrlOpener(world.Log));
        world.Services.Set<IClipboard>(new RaylibClipboard());
        SystemPortsSetup.InstallCommon(world);
    }

    /// <summary>Hands the files dropped on the window since the last frame to the world.</summary>
    public static unsafe void PollDroppedFiles(World world)
    {
        if (!Raylib.IsFileDropped()) return;
        var list = Raylib.LoadDroppedFiles();
        try
        {
            var paths = new List<string>((int)list.Count);
            for (int i = 0; i < list.Count; i++)
            {
                var p = new string((sbyte*)list.Paths[i]);
                if (p.Length > 0) paths.Add(p);
            }
            world.Services.Get<DroppedFiles>()?.Push(paths);
        }
        finally { Raylib.UnloadDroppedFiles(list); }
    }
}

/// <summary>
/// Opens http(s) and mailto addresses with the desktop's opener, the address passed as one argument to the
/// program (no shell sees it).
/// </summary>
public sealed class SystemUrlOpener(Log log) : IUrlOpener
{
    public bool Open(string address, out string? error)
    {
        error = Addresses.WhyNotOpenable(address);
        if (error != null) return false;
        try
        {
            ProcessStartInfo psi;
            if (OperatingSystem.IsWindows()) psi = new ProcessStartInfo(address) { UseShellExecute = true };
            else
            {
                psi = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
                psi.ArgumentList.Add(address);
                psi.RedirectStandardOutput = true;
                psi.RedirectStandardError = true;
            }
            using var p = Process.Start(psi);
            if (p == null) { error = "the opener did not start"; return false; }
            log.Info("Opened address: " + address);
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            error = "no opener could be started: " + e.Message;
            return false;
        }
    }
}

public sealed class RaylibClipboard : IClipboard
{
    public string GetText() => Raylib.GetClipboardText_() ?? "";
    public void SetText(string text) => Raylib.SetClipboardText(text ?? "");
}
