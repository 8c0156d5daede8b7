using System.Runtime.InteropServices;

namespace CouchClash.Engine;

/// <summary>What a name in the file system is.</summary>
public enum FileKind
{
    /// <summary>Nothing by that name.</summary>
    Missing,
    Regular,
    Directory,
    Pipe,
    CharacterDevice,
    BlockDevice,
    Socket,
    Link,
    /// <summary>This system cannot be asked (Windows, or an unknown layout): treat as a file.</summary>
    Unknown,
}

/// <summary>A name's kind, owner and permission bits, read without opening it.</summary>
public readonly record struct FileFacts(FileKind Kind, uint Owner, UnixFileMode Mode, long Size)
{
    /// <summary>
    /// Looks at <paramref name="path"/> with stat (or lstat when <paramref name="followLinks"/> is false).
    /// Opening a pipe blocks until someone writes to it and a device reads for ever, so a file we read
    /// is looked at first.
    /// </summary>
    public static FileFacts Of(string path, bool followLinks = true)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!UnixStat.Supported) return new FileFacts(File.Exists(path) ? FileKind.Unknown : Directory.Exists(path) ? FileKind.Directory : FileKind.Missing, 0, 0, 0);
        return UnixStat.Read(path, followLinks);
    }

    /// <summary>The effective user of this process, or null where the system has no such thing.</summary>
    public static uint? CurrentUser => UnixStat.Supported ? UnixStat.EffectiveUser() : null;

    /// <summary>
    /// Null when <paramref name="path"/> is a regular file (or missing, or cannot be told); otherwise what it
    /// is, for a message: "a named pipe", "a device", "a folder".
    /// </summary>
    public static string? NotARegularFile(string path) => Of(path).Kind switch
    {
        FileKind.Pipe => "a named pipe",
        FileKind.CharacterDevice or FileKind.BlockDevice => "a device",
        FileKind.Directory => "a folder",
        FileKind.Socket => "a socket",
        FileKind.Link => "a link",
        _ => null,
    };

    /// <summary>Opens a regular file for reading; null with the reason when it is something else.</summary>
    public static FileStream? OpenRegular(string path, out string? notAFile, FileShare share = FileShare.ReadWrite)
    {
        notAFile = NotARegularFile(path);
        return notAFile != null ? null : new FileStream(path, FileMode.Open, FileAccess.Read, share);
    }

    /// <summary>At most <paramref name="maxBytes"/> of a regular file; null with the reason when it is something else.</summary>
    public static byte[]? ReadCapped(string path, int maxBytes, out string? notAFile, out bool cut)
    {
        cut = false;
        using var stream = OpenRegular(path, out notAFile);
        if (stream == null) return null;
        var buffer = new byte[(int)Math.Min(maxBytes + 1L, Math.Max(stream.Length + 1, 1))];
        var read = stream.ReadAtLeast(buffer, buffer.Length, throwOnEndOfStream: false);
        cut = read > maxBytes;
        return buffer.AsSpan(0, Math.Min(read, maxBytes)).ToArray();
    }
}

/// <summary>stat(2) through the C library, on the layouts of the systems the game ships for.</summary>
internal static class UnixStat
{
    private enum Layout
    {
        None,
        LinuxX64,
        LinuxArm64,
        MacOs,
    }

    private static Layout Kind = Detect();

    private static readonly Lazy<bool> Checked = new(SelfCheck);

    public static bool Supported => Kind != Layout.None && Checked.Value;

    /// <summary>
    /// The layouts are the C library's, written down here: before any answer is trusted, a folder and a file
    /// that are surely there must read as such, or the system is treated as one that cannot be asked.
    /// </summary>
    private static bool SelfCheck()
    {
        if (Kind == Layout.None) return false;
        var program = Environment.ProcessPath;
        var ok = Read(AppContext.BaseDirectory, true).Kind == FileKind.Directory
            && (program == null || Read(program, true).Kind == FileKind.Regular)
            && Read(Path.Combine(AppContext.BaseDirectory, "no such file " + Environment.ProcessId), true).Kind == FileKind.Missing;
        if (!ok) Kind = Layout.None;
        return ok;
    }

    private static Layout Detect()
    {
        var arch = RuntimeInformation.ProcessArchitecture;
        if (OperatingSystem.IsLinux()) return arch switch { Architecture.X64 => Layout.LinuxX64, Architecture.Arm64 => Layout.LinuxArm64, _ => Layout.None };
        if (OperatingSystem.IsMacOS()) return arch is Architecture.X64 or Architecture.Arm64 ? Layout.MacOs : Layout.None;
        return Layout.None;
    }

    public static uint EffectiveUser() => Native.geteuid();

    public static FileFacts Read(string path, bool followLinks)
    {
        var buf = new byte[256];
        int rc;
        try
        {
            rc = Call(path, buf, followLinks);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return new FileFacts(File.Exists(path) ? FileKind.Unknown : Directory.Exists(path) ? FileKind.Directory : FileKind.Missing, 0, 0, 0);
        }
        if (rc != 0)
        {
            // ENOENT and ENOTDIR: nothing there. Anything else (no permission to look): opening tells.
            var errno = Marshal.GetLastPInvokeError();
            return new FileFacts(errno is 2 or 20 ? FileKind.Missing : FileKind.Unknown, 0, 0, 0);
        }
        uint mode;
        uint owner;
        long size;
        switch (Kind)
        {
            case Layout.LinuxX64:
                mode = BitConverter.ToUInt32(buf, 24);
                owner = BitConverter.ToUInt32(buf, 28);
                size = BitConverter.ToInt64(buf, 48);
                break;
            case Layout.LinuxArm64:
                mode = BitConverter.ToUInt32(buf, 16);
                owner = BitConverter.ToUInt32(buf, 24);
                size = BitConverter.ToInt64(buf, 48);
                break;
            default:
                mode = BitConverter.ToUInt16(buf, 4);
                owner = BitConverter.ToUInt32(buf, 16);
                size = BitConverter.ToInt64(buf, 96);
                break;
        }
        var kind = (mode & 0xF000) switch
        {
            0x8000 => FileKind.Regular,
            0x4000 => FileKind.Directory,
            0x1000 => FileKind.Pipe,
            0x2000 => FileKind.CharacterDevice,
            0x6000 => FileKind.BlockDevice,
            0xC000 => FileKind.Socket,
            0xA000 => FileKind.Link,
            _ => FileKind.Unknown,
        };
        return new FileFacts(kind, owner, (UnixFileMode)(mode & 0xFFF), size);
    }

    private static int Call(string path, byte[] buf, bool followLinks)
    {
        if (Kind == Layout.MacOs && RuntimeInformation.ProcessArchitecture == Architecture.X64)
        {
            return followLinks ? Native.stat_inode64(path, buf) : Native.lstat_inode64(path, buf);
        }
        try
        {
            return followLinks ? Native.stat(path, buf) : Native.lstat(path, buf);
        }
        catch (EntryPointNotFoundException) when (Kind != Layout.MacOs)
        {
            // C libraries before glibc 2.33 export stat only as __xstat with a layout version.
            var version = Kind == Layout.LinuxX64 ? 1 : 0;
            return followLinks ? Native.__xstat(version, path, buf) : Native.__lxstat(version, path, buf);
        }
    }

#pragma warning disable SYSLIB1054, CA2101, CA1401, IDE1006 // plain C calls, names as the C library spells them
    private static class Native
    {
        [DllImport("libc", SetLastError = true)]
        public static extern int stat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte[] buf);

        [DllImport("libc", SetLastError = true)]
        public static extern int lstat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte[] buf);

        [DllImport("libc", SetLastError = true)]
        public static extern int __xstat(int version, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte[] buf);

        [DllImport("libc", SetLastError = true)]
        public static extern int __lxstat(int version, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte[] buf);

        [DllImport("libc", EntryPoint = "stat$INODE64", SetLastError = true)]
        public static extern int stat_inode64([MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte[] buf);

        [DllImport("libc", EntryPoint = "lstat$INODE64", SetLastError = true)]
        public static extern int lstat_inode64([MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte[] buf);

        [DllImport("libc")]
        public static extern uint geteuid();
    }
#pragma warning restore SYSLIB1054, CA2101, CA1401, IDE1006
}
