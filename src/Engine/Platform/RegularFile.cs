// Reading files that come from outside the app (bundles, settings files, input scripts): only regular
// files, and never more than the caller's ceiling.
//
// Relies on: on Linux and Android, libc's open(2) with O_NONBLOCK and statx(2), whose buffer layout is
// the same on every architecture. The file is opened without blocking first and its type is asked of
// the open descriptor, so a FIFO can neither hang the open nor be swapped in between a check and the
// read; a device such as /dev/zero, a socket or a folder is refused by its type. Elsewhere the
// platform's own open is used and the type comes from the file's attributes.
// A file read whole into the caller's memory (a bundle) costs four system calls there: open, statx (its
// type and size at once), pread until the size is read, close; through a bare descriptor (OpenDescriptor,
// ReadAt, CloseDescriptor) it makes no handle object either, for a caller that closes it in the same
// method.
// Leaves out: files that grow while they are read (what was there at open, up to the ceiling, is read).
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Engine.Platform;

/// <summary>Opens and reads regular files only, within a size ceiling.</summary>
public static partial class RegularFile
{
    const int ReadOnly = 0, NonBlocking = 0x800, CloseOnExec = 0x80000;
    const int EmptyPath = 0x1000, StatxType = 0x1, StatxSize = 0x200;
    const int TypeMask = 0xF000, TypeRegular = 0x8000;
    const int Interrupted = 4;

    /// <summary>Opens a regular file for reading.</summary>
    /// <exception cref="FileNotFoundException">there is no such file.</exception>
    /// <exception cref="IOException">it is not a regular file ("not a regular file (a FIFO)"), or it can't be opened.</exception>
    /// <exception cref="UnauthorizedAccessException">it may not be read.</exception>
    public static FileStream OpenRead(string path)
    {
        var handle = OpenHandle(path, out _);
        try
        {
            return new FileStream(handle, FileAccess.Read, 1);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Opens a regular file and gives its size, without a stream: for a caller that reads it whole into
    /// memory of its own (<see cref="ReadAt"/>) and then closes it. The handle is the caller's.
    /// </summary>
    /// <exception cref="FileNotFoundException">there is no such file.</exception>
    /// <exception cref="IOException">it is not a regular file, or it can't be opened.</exception>
    /// <exception cref="UnauthorizedAccessException">it may not be read.</exception>
    public static SafeFileHandle OpenHandle(string path, out long length)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsAndroid())
        {
            if (Directory.Exists(path) || (File.Exists(path) && File.GetAttributes(path).HasFlag(FileAttributes.Device)))
                throw new IOException("not a regular file");
            var h = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            length = RandomAccess.GetLength(h);
            return h;
        }
        return new SafeFileHandle(OpenDescriptor(path, out length), ownsHandle: true);
    }

    /// <summary>Whether this platform opens bare descriptors (<see cref="OpenDescriptor"/>): Linux and Android.</summary>
    internal static bool HasDescriptors => OperatingSystem.IsLinux() || OperatingSystem.IsAndroid();

    /// <summary>
    /// Opens a regular file as a bare descriptor and gives its size: for a caller that reads it and
    /// closes it (<see cref="CloseDescriptor"/>) in one method, in a finally. Only where <see cref="HasDescriptors"/>.
    /// </summary>
    /// <exception cref="FileNotFoundException">there is no such file.</exception>
    /// <exception cref="IOException">it is not a regular file, or it can't be opened.</exception>
    /// <exception cref="UnauthorizedAccessException">it may not be read.</exception>
    internal static int OpenDescriptor(string path, out long length)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (!HasDescriptors)
            throw new PlatformNotSupportedException("bare descriptors are opened on Linux and Android only");
        var fd = open(path, ReadOnly | NonBlocking | CloseOnExec);
        if (fd < 0)
            throw ErrorFor(Marshal.GetLastPInvokeError(), path);
        try
        {
            var type = TypeOf(fd, out length);
            if (type != TypeRegular)
                throw new IOException("not a regular file (" + TypeName(type) + ")");
            return fd;
        }
        catch
        {
            CloseDescriptor(fd);
            throw;
        }
    }

    /// <summary>Closes a descriptor from <see cref="OpenDescriptor"/>, once.</summary>
    internal static void CloseDescriptor(int fd) => close(fd);

    /// <summary>
    /// Reads the file from <paramref name="offset"/> until <paramref name="into"/> is full, one pread a
    /// piece (no seek, no stream). Throws when the file ends first (it was cut since its size was read).
    /// </summary>
    /// <exception cref="IOException">a read error, or the file ended early.</exception>
    public static void ReadAt(SafeFileHandle handle, Span<byte> into, long offset)
    {
        ArgumentNullException.ThrowIfNull(handle);
        ArgumentOutOfRangeException.ThrowIfNegative(offset);
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsAndroid())
        {
            while (into.Length > 0)
            {
                var n = RandomAccess.Read(handle, into, offset);
                if (n == 0)
                    throw new IOException("the file ended early");
                into = into[n..];
                offset += n;
            }
            return;
        }
        var added = false;
        handle.DangerousAddRef(ref added);
        try
        {
            ReadAt((int)handle.DangerousGetHandle(), into, offset);
        }
        finally
        {
            if (added)
                handle.DangerousRelease();
        }
    }

    /// <summary>
    /// Reads a descriptor from <see cref="OpenDescriptor"/> from <paramref name="offset"/> until
    /// <paramref name="into"/> is full, one pread a piece. Throws when the file ends first.
    /// </summary>
    /// <exception cref="IOException">a read error, or the file ended early.</exception>
    internal static unsafe void ReadAt(int fd, Span<byte> into, long offset)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(offset);
        while (into.Length > 0)
        {
            nint n;
            fixed (byte* p = into)
                n = pread64(fd, p, (nuint)into.Length, offset);
            if (n < 0)
            {
                var errno = Marshal.GetLastPInvokeError();
                if (errno == Interrupted)
                    continue;
                throw new IOException("the file can't be read (error " + errno + ")");
            }
            if (n == 0)
                throw new IOException("the file ended early");
            into = into[(int)n..];
            offset += n;
        }
    }

    /// <summary>
    /// Reads a whole regular file of at most <paramref name="maxBytes"/> bytes. A larger file is refused
    /// without reading more than one byte past the ceiling.
    /// </summary>
    /// <exception cref="IOException">not a regular file, larger than the ceiling, or a read error.</exception>
    public static byte[] ReadAll(string path, long maxBytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(maxBytes, Array.MaxLength);
        using var f = OpenRead(path);
        var length = f.Length;
        if (length > maxBytes)
            throw new IOException(TooLarge(length, maxBytes));
        var buffer = new byte[length];
        var read = 0;
        while (read < buffer.Length)
        {
            var n = f.Read(buffer, read, buffer.Length - read);
            if (n == 0)
                break;
            read += n;
        }
        // A file that grew since its length was asked: at most the ceiling is taken.
        if (read == buffer.Length && f.ReadByte() >= 0)
            throw new IOException(TooLarge(length + 1, maxBytes));
        return read == buffer.Length ? buffer : buffer[..read];
    }

    /// <summary>The text of "larger than" refusals, in whole KB where that reads better.</summary>
    static string TooLarge(long length, long maxBytes) =>
        "the file is larger than the " + (maxBytes >= 1024 && maxBytes % 1024 == 0 ? maxBytes / 1024 + " KB" : maxBytes + " bytes") + " allowed (" + length + " bytes)";

    static unsafe int TypeOf(int fd, out long size)
    {
        // struct statx: stx_mode is the 16-bit field at byte 28 and stx_size the 64-bit one at byte 40
        // of a 256-byte buffer.
        var buffer = stackalloc byte[256];
        if (statx(fd, "", EmptyPath, StatxType | StatxSize, buffer) != 0)
            throw new IOException("the file's type can't be read (error " + Marshal.GetLastPInvokeError() + ")");
        size = *(long*)(buffer + 40);
        return *(ushort*)(buffer + 28) & TypeMask;
    }

    static string TypeName(int type) => type switch
    {
        0x1000 => "a FIFO",
        0x2000 => "a character device",
        0x4000 => "a folder",
        0x6000 => "a block device",
        0xA000 => "a symbolic link",
        0xC000 => "a socket",
        _ => "an unknown kind of file",
    };

    static Exception ErrorFor(int errno, string path) => errno switch
    {
        2 or 20 => new FileNotFoundException("no such file", path),
        13 or 1 => new UnauthorizedAccessException("the file may not be read"),
        _ => new IOException("the file can't be opened (error " + errno + ")"),
    };

    // NOTE: source-generated marshalling: its code is compiled ahead of time with the rest, where a
    // runtime-marshalled import has its stub compiled at the first call.
    [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags);

    // pread64 is the 64-bit offset form on every ABI (glibc and bionic export it on 64-bit too).
    [LibraryImport("libc", SetLastError = true)]
    private static unsafe partial nint pread64(int fd, byte* buffer, nuint count, long offset);

    // A descriptor is closed whatever close(2) answers (an interrupted close has closed it on Linux).
    [LibraryImport("libc")]
    private static partial int close(int fd);

    [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static unsafe partial int statx(int dirfd, string path, int flags, int mask, byte* buffer);
}
