using System.Runtime.InteropServices;
using System.Text;

namespace ZV.Platform;

/// <summary>
/// Opens and reads only regular files. A path that leads to a device (/dev/zero), a FIFO or a socket is refused
/// before it is opened (opening a FIFO blocks until a writer comes), and a read stops at a size limit however
/// large the file claims to be. Refusals are IOExceptions with a one-line reason, so existing handlers keep them.
/// </summary>
public static class RegularFile
{
    public enum Kind { Missing, Regular, Directory, Link, Special }

    /// <summary>What the path itself is; a symbolic link is reported as a link, not followed.</summary>
    public static Kind KindOf(string path) => Stat(path, follow: false);

    /// <summary>What the path leads to, following links.</summary>
    public static Kind TargetKindOf(string path) => Stat(path, follow: true);

    /// <summary>Null when the path leads to a regular file, else why it cannot be read.</summary>
    public static string? Refusal(string path) => TargetKindOf(path) switch
    {
        Kind.Regular => null,
        Kind.Missing => "no such file",
        Kind.Directory => "is a folder, not a file",
        _ => "is not a regular file",
    };

    public static bool IsReadable(string path) => Refusal(path) == null;

    public static FileStream OpenRead(string path, int bufferSize = 4096)
    {
        if (TargetKindOf(path) == Kind.Missing) throw new FileNotFoundException("no such file", path);
        var why = Refusal(path);
        if (why != null) throw new IOException(why);
        var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize);
        // Swapped between the check and the open: the handle tells what was really opened.
        if (!IsRegularHandle(fs))
        {
            fs.Dispose();
            throw new IOException("is not a regular file");
        }
        return fs;
    }

    /// <summary>The whole file, refused when it holds more than <paramref name="maxBytes"/> (counted while reading).</summary>
    public static byte[] ReadAllBytes(string path, long maxBytes)
    {
        using var fs = OpenRead(path);
        var buffer = new MemoryStream();
        var chunk = new byte[81920];
        int n;
        while ((n = fs.Read(chunk, 0, chunk.Length)) > 0)
        {
            if (buffer.Length + n > maxBytes) throw new IOException($"too large: more than {maxBytes} bytes");
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }

    public static string ReadAllText(string path, long maxBytes)
    {
        var bytes = ReadAllBytes(path, maxBytes);
        using var reader = new StreamReader(new MemoryStream(bytes), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    // ---------------------------------------------------------------- file status

    // The runtime's own native shim: its status record is the same on every Unix it runs on, unlike libc's.
    [DllImport("libSystem.Native", EntryPoint = "SystemNative_Stat", CharSet = CharSet.Ansi)]
    private static extern int NativeStat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte[] status);

    [DllImport("libSystem.Native", EntryPoint = "SystemNative_LStat", CharSet = CharSet.Ansi)]
    private static extern int NativeLStat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte[] status);

    [DllImport("libSystem.Native", EntryPoint = "SystemNative_FStat")]
    private static extern int NativeFStat(SafeHandle fd, byte[] status);

    private const int ModeOffset = 4, TypeMask = 0xF000, TypeRegular = 0x8000, TypeDirectory = 0x4000, TypeLink = 0xA000;

    private static Kind Stat(string path, bool follow)
    {
        if (OperatingSystem.IsWindows())
        {
            var info = new FileInfo(path);
            if (!info.Exists) return Directory.Exists(path) ? Kind.Directory : Kind.Missing;
            if (!follow && info.LinkTarget != null) return Kind.Link;
            return (info.Attributes & FileAttributes.Device) != 0 ? Kind.Special : Kind.Regular;
        }
        var status = new byte[256];
        try
        {
            int rc = follow ? NativeStat(path, status) : NativeLStat(path, status);
            if (rc != 0) return Kind.Missing;
        }
        catch (ArgumentException) { return Kind.Missing; } // a path with a NUL in it
        return KindOfMode(BitConverter.ToInt32(status, ModeOffset));
    }

    private static Kind KindOfMode(int mode) => (mode & TypeMask) switch
    {
        TypeRegular => Kind.Regular,
        TypeDirectory => Kind.Directory,
        TypeLink => Kind.Link,
        _ => Kind.Special,
    };

    private static bool IsRegularHandle(FileStream fs)
    {
        if (OperatingSystem.IsWindows()) return true;
        var status = new byte[256];
        return NativeFStat(fs.SafeFileHandle, status) == 0 && KindOfMode(BitConverter.ToInt32(status, ModeOffset)) == Kind.Regular;
    }
}
