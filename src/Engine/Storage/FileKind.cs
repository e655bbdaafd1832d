using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Engine;

/// Tells a regular file from a FIFO, a device or a socket without opening it. .NET reports all of
/// them alike; on Linux the kernel's statx says which is which (its layout is the same on every
/// architecture). Elsewhere only folders are told apart. Also the links and locks the data folder needs.
internal static partial class FileKind
{
    private const int AtFdCwd = -100;
    private const uint StatxType = 0x1;
    private const int ModeOffset = 28;
    private const ushort TypeMask = 0xF000, Regular = 0x8000;
    private const int LockExclusive = 2, LockNonBlocking = 4, WouldBlock = 11;

    [LibraryImport("libc", EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Statx(int dirFd, string path, int flags, uint mask, [Out] byte[] buffer);

    [LibraryImport("libc", EntryPoint = "flock", SetLastError = true)]
    private static partial int Flock(int fd, int operation);

    private static bool _noStatx, _noFlock;

    public static bool IsRegular(string path)
    {
        if (!File.Exists(path)) return false;
        if (!OperatingSystem.IsLinux() || _noStatx) return true;
        var buffer = new byte[256];
        try
        {
            if (Statx(AtFdCwd, path, 0, StatxType, buffer) != 0) return File.Exists(path) && !IsDanglingLink(path);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            _noStatx = true;
            return true;
        }
        ushort mode = BitConverter.ToUInt16(buffer, ModeOffset);
        return (mode & TypeMask) == Regular;
    }

    /// Whether the path itself is a symbolic link (not followed).
    public static bool IsLink(string path)
    {
        try { return new FileInfo(path).LinkTarget is not null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// A link whose target (followed to the end) does not exist. .NET's File.Exists says true for one.
    public static bool IsDanglingLink(string path)
    {
        if (!IsLink(path)) return false;
        try
        {
            var target = File.ResolveLinkTarget(path, returnFinalTarget: true);
            return target is null || !target.Exists && !Directory.Exists(target.FullName);
        }
        catch (IOException) { return true; }   // a loop of links leads nowhere either
        catch (UnauthorizedAccessException) { return false; }
    }

    /// An exclusive, non-blocking flock on the open file. False with <paramref name="heldElsewhere"/>
    /// when another open file holds it; true where the call is missing (nothing more to take).
    public static bool TryLock(SafeFileHandle handle, out bool heldElsewhere)
    {
        heldElsewhere = false;
        if (OperatingSystem.IsWindows() || _noFlock) return true;
        try
        {
            if (Flock((int)handle.DangerousGetHandle(), LockExclusive | LockNonBlocking) == 0) return true;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            _noFlock = true;
            return true;
        }
        heldElsewhere = Marshal.GetLastPInvokeError() == WouldBlock;
        return !heldElsewhere;
    }
}
