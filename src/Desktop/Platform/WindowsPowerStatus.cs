using System.Runtime.InteropServices;
using System.Runtime.Versioning;

namespace CouchClash.Desktop.Platform;

/// <summary>Windows' power status (GetSystemPowerStatus): one cheap call per reading, no process started.</summary>
internal static partial class WindowsPowerStatus
{
    /// <summary>BatteryFlag: no system battery.</summary>
    public const byte NoBattery = 128;

    /// <summary>BatteryFlag and BatteryLifePercent: the system cannot tell.</summary>
    public const byte Unknown = 255;

    [StructLayout(LayoutKind.Sequential)]
    private struct SystemPowerStatus
    {
        public byte ACLineStatus;
        public byte BatteryFlag;
        public byte BatteryLifePercent;
        public byte SystemStatusFlag;
        public uint BatteryLifeTime;
        public uint BatteryFullLifeTime;
    }

    [LibraryImport("kernel32.dll", SetLastError = false)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.System32)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool GetSystemPowerStatus(out SystemPowerStatus status);

    [SupportedOSPlatform("windows")]
    public static float Read() => GetSystemPowerStatus(out var s) ? LevelOf(s.BatteryFlag, s.BatteryLifePercent) : -1f;

    /// <summary>The level for the system's answer: -1 without a battery or when it cannot tell.</summary>
    public static float LevelOf(byte batteryFlag, byte lifePercent)
    {
        if (batteryFlag == Unknown || (batteryFlag & NoBattery) != 0) return -1f;
        if (lifePercent == Unknown || lifePercent > 100) return -1f;
        return lifePercent / 100f;
    }
}
