namespace Engine;

/// <summary>The name of the operating system the process runs on.</summary>
internal static class PlatformName
{
    public static string Current()
    {
        if (OperatingSystem.IsAndroid()) return "Android";
        if (OperatingSystem.IsLinux()) return "Linux";
        if (OperatingSystem.IsWindows()) return "Windows";
        if (OperatingSystem.IsMacOS()) return "macOS";
        if (OperatingSystem.IsFreeBSD()) return "FreeBSD";
        return System.Runtime.InteropServices.RuntimeInformation.OSDescription;
    }
}
