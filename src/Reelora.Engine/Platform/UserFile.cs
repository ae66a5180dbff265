using System.Globalization;
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Reelora.Engine.Platform;

/// <summary>
/// Opens a file the user handed over (a photo, a job file, the preferences) for reading without
/// trusting what it is. A named pipe would block the open until some writer came, a device such as
/// /dev/zero never ends, and a huge file would be read whole: so the file is opened without
/// waiting, refused unless it is a regular file, and refused when it is larger than its kind of file
/// can be. The type is checked on the path before the open (a device is never opened) and again on
/// the opened handle, since the path may have been swapped in between.
/// </summary>
public static partial class UserFile
{
    private const int OpenNonBlock = 0x800;
    private const int OpenNoControllingTerminal = 0x100;
    private const int OpenCloseOnExec = 0x80000;
    private const int AtCurrentFolder = -100;
    private const int AtEmptyPath = 0x1000;
    private const uint StatxType = 0x1;
    private const uint StatxSize = 0x200;
    private const int TypeMask = 0xF000;
    private const int RegularType = 0x8000;

    /// <summary>Opens <paramref name="path"/> for reading; throws <see cref="UserFileException"/> (an <see cref="IOException"/>) saying why it cannot be read.</summary>
    /// <param name="path">The file.</param>
    /// <param name="maxBytes">The largest size this kind of file may have.</param>
    public static FileStream OpenRead(string path, long maxBytes)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        return OperatingSystem.IsLinux() ? OpenOnLinux(path, maxBytes) : OpenManaged(path, maxBytes);
    }

    /// <summary>The whole of <paramref name="path"/>, opened as <see cref="OpenRead"/> opens it.</summary>
    public static byte[] ReadAllBytes(string path, long maxBytes)
    {
        using var stream = OpenRead(path, maxBytes);
        return ReadRest(stream, maxBytes, path);
    }

    /// <summary>What is left of <paramref name="stream"/> from its position, in one array; a file that grew past <paramref name="maxBytes"/> meanwhile is refused.</summary>
    public static byte[] ReadRest(FileStream stream, long maxBytes, string path)
    {
        ArgumentNullException.ThrowIfNull(stream);
        long length = stream.Length - stream.Position;
        if (length > maxBytes)
        {
            throw TooLarge(path, length, maxBytes);
        }

        var bytes = new byte[length];
        stream.ReadExactly(bytes);
        return bytes;
    }

    /// <summary>A size as the desktop's file manager shows it (units of 1000): "1.9 GB", "160 MB", "12 kB".</summary>
    public static string Describe(long bytes)
    {
        var c = CultureInfo.InvariantCulture;
        return bytes switch
        {
            >= 1_000_000_000 => (bytes / 1e9).ToString("0.0", c) + " GB",
            >= 1_000_000 => (bytes / 1e6).ToString("0.#", c) + " MB",
            >= 1_000 => (bytes / 1000).ToString(c) + " kB",
            _ => bytes.ToString(c) + " bytes",
        };
    }

    private static FileStream OpenOnLinux(string path, long maxBytes)
    {
        // Following links, as the open does; a loop of links fails here already.
        if (Statx(AtCurrentFolder, path, 0, StatxType | StatxSize, out var before) != 0)
        {
            throw Failure(path, Marshal.GetLastPInvokeError());
        }

        CheckKind(path, before, maxBytes);
        int fd = Open(path, OpenNonBlock | OpenNoControllingTerminal | OpenCloseOnExec);
        if (fd < 0)
        {
            throw Failure(path, Marshal.GetLastPInvokeError());
        }

        var handle = new SafeFileHandle(fd, ownsHandle: true);
        try
        {
            if (Statx(fd, "", AtEmptyPath, StatxType | StatxSize, out var opened) != 0)
            {
                throw Failure(path, Marshal.GetLastPInvokeError());
            }

            CheckKind(path, opened, maxBytes);
            return new FileStream(handle, FileAccess.Read, bufferSize: 0);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    private static FileStream OpenManaged(string path, long maxBytes)
    {
        var info = new FileInfo(path);
        if (!info.Exists)
        {
            throw new UserFileException(path, Directory.Exists(path) ? "it is a folder, not a file" : "there is no such file");
        }

        if (info.Length > maxBytes)
        {
            throw TooLarge(path, info.Length, maxBytes);
        }

        var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0);
        if (stream.Length > maxBytes)
        {
            long length = stream.Length;
            stream.Dispose();
            throw TooLarge(path, length, maxBytes);
        }

        return stream;
    }

    private static void CheckKind(string path, in StatxBuffer stat, long maxBytes)
    {
        int type = stat.Mode & TypeMask;
        if (type != RegularType)
        {
            throw new UserFileException(path, type switch
            {
                0x1000 => "it is a named pipe, not a file",
                0x2000 or 0x6000 => "it is a device, not a file",
                0x4000 => "it is a folder, not a file",
                0xC000 => "it is a socket, not a file",
                _ => "it is not a regular file",
            });
        }

        if ((long)stat.Size > maxBytes)
        {
            throw TooLarge(path, (long)stat.Size, maxBytes);
        }
    }

    private static UserFileException TooLarge(string path, long size, long maxBytes) =>
        new(path, $"it is {Describe(size)}, more than the {Describe(maxBytes)} such a file can be", tooLarge: true);

    private static UserFileException Failure(string path, int errno) => errno switch
    {
        2 => new UserFileException(path, "there is no such file", notFound: true),
        20 => new UserFileException(path, "a part of its path is not a folder", notFound: true),
        13 or 1 => new UserFileException(path, "permission to read it is denied"),
        40 => new UserFileException(path, "its links lead round in a circle"),
        36 => new UserFileException(path, "its name is too long"),
        6 => new UserFileException(path, "it is a socket or device with nothing behind it, not a file"),
        _ => new UserFileException(path, Marshal.GetPInvokeErrorMessage(errno)),
    };

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Statx(int directory, string path, int flags, uint mask, out StatxBuffer buffer);

    /// <summary>The kernel's statx record (the same on every Linux architecture); only the type and size are read.</summary>
    [StructLayout(LayoutKind.Explicit, Size = 256)]
    private struct StatxBuffer
    {
        [FieldOffset(28)]
        public ushort RawMode;

        [FieldOffset(40)]
        public ulong Size;

        public readonly int Mode => RawMode;
    }
}
