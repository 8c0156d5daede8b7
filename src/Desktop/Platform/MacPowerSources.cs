/*
 * Averages the charge of a Mac's internal batteries into one level from 0 to 1. Read passes what
 * Describe gathers from IOKit to LevelOf, which makes no native call and so works on a hand-made
 * list too. Number and Flag turn a missing or wrongly typed field into -1 or false, values that
 * LevelOf then skips.
 */
using System.Runtime.InteropServices;
using System.Runtime.Versioning;

namespace CouchClash.Desktop.Platform;

/// <summary>One power source as macOS describes it; the fields the level needs.</summary>
internal readonly record struct PowerSource(bool InternalBattery, bool Present, int CurrentCapacity, int MaxCapacity);

/// <summary>
/// macOS's power sources (IOKit's IOPSCopyPowerSourcesInfo): the mean charge of the internal batteries
/// that are present; -1 without one. One call into the system per reading, no process started.
/// </summary>
internal static partial class MacPowerSources
{
    private const string IoKit = "/System/Library/Frameworks/IOKit.framework/IOKit";
    private const string CoreFoundation = "/System/Library/Frameworks/CoreFoundation.framework/CoreFoundation";
    /// <summary>
    /// Must agree with the UTF-8 marshalling declared on CFStringCreateWithCString.
    /// </summary>
    private const uint Utf8 = 0x08000100;
    /// <summary>
    /// Makes CFNumberGetValue write 32 bits, the size of its out int; a wider type would write past
    /// that variable.
    /// </summary>
    private const long SInt32Type = 3;

    /// <summary>The level for the system's answer.</summary>
    public static float LevelOf(IReadOnlyList<PowerSource> sources)
    {
        ArgumentNullException.ThrowIfNull(sources);
        var sum = 0f;
        var count = 0;
        foreach (var s in sources)
        {
            // Also drops the -1 that Number gives for an unreadable field, and keeps the division
            // below from a zero capacity.
            if (!s.InternalBattery || !s.Present || s.MaxCapacity <= 0 || s.CurrentCapacity < 0) continue;
            // Each battery weighs the same whatever its capacity: 50 of 100 and 120 of 100 give
            // 0.5 and a capped 1, so a mean of 0.75.
            sum += Math.Min(1f, s.CurrentCapacity / (float)s.MaxCapacity);
            count++;
        }
        return count == 0 ? -1f : sum / count;
    }

    [SupportedOSPlatform("macos")]
    public static float Read() => LevelOf(Describe());

    /// <summary>Asks IOKit for every power source and reads the fields of each; the system's objects are released.</summary>
    [SupportedOSPlatform("macos")]
    private static List<PowerSource> Describe()
    {
        var found = new List<PowerSource>(2);
        // A "Copy" function hands ownership to the caller, hence the release in the finally block;
        // a null answer leaves the list empty, which LevelOf turns into -1.
        var info = IOPSCopyPowerSourcesInfo();
        if (info == IntPtr.Zero) return found;
        try
        {
            var list = IOPSCopyPowerSourcesList(info);
            if (list == IntPtr.Zero) return found;
            try
            {
                var n = CFArrayGetCount(list);
                for (long i = 0; i < n; i++)
                {
                    // Descriptions belong to the info blob: not released here.
                    var d = IOPSGetPowerSourceDescription(info, CFArrayGetValueAtIndex(list, i));
                    if (d == IntPtr.Zero) continue;
                    // Values from a "Get" function are borrowed from the dictionary, so none is
                    // released. A missing key gives null, which must be tested before CFEqual, as
                    // that does not accept null.
                    var type = CFDictionaryGetValue(d, Keys.Type);
                    found.Add(new PowerSource(
                        type != IntPtr.Zero && CFEqual(type, Keys.InternalBattery),
                        Flag(CFDictionaryGetValue(d, Keys.IsPresent)),
                        Number(CFDictionaryGetValue(d, Keys.CurrentCapacity)),
                        Number(CFDictionaryGetValue(d, Keys.MaxCapacity))));
                }
            }
            finally
            {
                CFRelease(list);
            }
        }
        finally
        {
            CFRelease(info);
        }
        return found;
    }

    /// <summary>
    /// The type is checked first because CFNumberGetValue on another kind of object is undefined; a
    /// failed conversion also gives -1.
    /// </summary>
    private static int Number(IntPtr value) =>
        value != IntPtr.Zero && CFGetTypeID(value) == CFNumberGetTypeID() && CFNumberGetValue(value, SInt32Type, out var v) ? v : -1;

    /// <summary>
    /// A source without this entry counts as not present.
    /// </summary>
    private static bool Flag(IntPtr value) =>
        value != IntPtr.Zero && CFGetTypeID(value) == CFBooleanGetTypeID() && CFBooleanGetValue(value);

    /// <summary>The dictionary keys, made once for the run.</summary>
    private static class Keys
    {
        /// <summary>
        /// CoreFoundation compares strings by content, so these match the system's own keys.
        /// Describe uses them on each reading, so they must not be released.
        /// </summary>
        public static readonly IntPtr Type = Make("Type");
        public static readonly IntPtr InternalBattery = Make("InternalBattery");
        public static readonly IntPtr IsPresent = Make("Is Present");
        public static readonly IntPtr CurrentCapacity = Make("Current Capacity");
        public static readonly IntPtr MaxCapacity = Make("Max Capacity");

        private static IntPtr Make(string text) => CFStringCreateWithCString(IntPtr.Zero, text, Utf8);
    }

    [LibraryImport(IoKit)]
    private static partial IntPtr IOPSCopyPowerSourcesInfo();

    [LibraryImport(IoKit)]
    private static partial IntPtr IOPSCopyPowerSourcesList(IntPtr blob);

    [LibraryImport(IoKit)]
    private static partial IntPtr IOPSGetPowerSourceDescription(IntPtr blob, IntPtr source);

    [LibraryImport(CoreFoundation)]
    private static partial long CFArrayGetCount(IntPtr array);

    [LibraryImport(CoreFoundation)]
    private static partial IntPtr CFArrayGetValueAtIndex(IntPtr array, long index);

    [LibraryImport(CoreFoundation)]
    private static partial IntPtr CFDictionaryGetValue(IntPtr dictionary, IntPtr key);

    [LibraryImport(CoreFoundation, StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr CFStringCreateWithCString(IntPtr allocator, string text, uint encoding);

    /// <summary>
    /// CoreFoundation's Boolean is one byte; read as a four-byte BOOL, the result could pick up
    /// stray bits.
    /// </summary>
    [LibraryImport(CoreFoundation)]
    [return: MarshalAs(UnmanagedType.U1)]
    private static partial bool CFEqual(IntPtr a, IntPtr b);

    [LibraryImport(CoreFoundation)]
    private static partial nuint CFGetTypeID(IntPtr value);

    [LibraryImport(CoreFoundation)]
    private static partial nuint CFNumberGetTypeID();

    [LibraryImport(CoreFoundation)]
    private static partial nuint CFBooleanGetTypeID();

    [LibraryImport(CoreFoundation)]
    [return: MarshalAs(UnmanagedType.U1)]
    private static partial bool CFNumberGetValue(IntPtr number, long type, out int value);

    [LibraryImport(CoreFoundation)]
    [return: MarshalAs(UnmanagedType.U1)]
    private static partial bool CFBooleanGetValue(IntPtr boolean);

    [LibraryImport(CoreFoundation)]
    private static partial void CFRelease(IntPtr value);
}
