using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Lagoon.Game.App.Common;
using Lagoon.Game.Puzzle.Gameplay;

namespace Lagoon.LevelTool;

/// <summary>A level file that cannot be read; the message names the file.</summary>
public sealed class LevelFileException(string message, Exception? inner = null) : IOException(message, inner);

/// <summary>
/// Reads the tool's input files: regular files only (a device never ends, a pipe may never start) and small
/// ones: the game's own cap on a board file, so the tool never passes a board the game refuses or the other way
/// round. Every error names the file.
/// </summary>
public static class LevelFile
{
    public const int MaxBytes = LevelDataSerializer.MaxFileBytes;

    public static string ReadText(string path)
    {
        var shown = Printable.Cut(path);
        if (Directory.Exists(path)) throw new LevelFileException($"{shown} is a folder, not a file.");
        if (!File.Exists(path)) throw new LevelFileException($"{shown} does not exist.");
        // Looked at before opening: opening a pipe for reading waits for a writer that may never come.
        if (!IsRegularFile(path)) throw new LevelFileException($"{shown} is not a regular file.");
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 4096, FileOptions.SequentialScan);
            if (stream.Length > MaxBytes) throw TooLarge(shown, stream.Length);
            var buffer = new byte[(int)stream.Length + 1];
            var read = 0;
            // Read one byte past the stated length: a file that grows while it is read is cut off here too.
            for (int n; read < buffer.Length && (n = stream.Read(buffer, read, buffer.Length - read)) > 0;) read += n;
            if (read > stream.Length && read > MaxBytes) throw TooLarge(shown, read);
            using var reader = new StreamReader(new MemoryStream(buffer, 0, read), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
            return reader.ReadToEnd();
        }
        catch (Exception e) when (e is IOException and not LevelFileException or UnauthorizedAccessException or NotSupportedException)
        {
            throw new LevelFileException($"{shown} cannot be read: {Printable.Cut(e.Message)}", e);
        }
    }

    static LevelFileException TooLarge(string shown, long bytes) =>
        new(string.Create(CultureInfo.InvariantCulture, $"{shown} is {bytes} bytes, larger than a level file can be ({MaxBytes} bytes)."));

    /// <summary>False for devices, pipes and sockets; true for regular files (and where the system cannot say).</summary>
    public static bool IsRegularFile(string path)
    {
        if (OperatingSystem.IsWindows()) return (File.GetAttributes(path) & FileAttributes.Device) == 0;
        if (!OperatingSystem.IsLinux()) return true;
        try
        {
            // struct statx has one layout on every Linux architecture; stx_mode is a u16 at offset 28.
            var buffer = new byte[256];
            if (Statx(AtFdCwd, path, 0, StatxType, buffer) != 0) return true;
            var mode = BitConverter.ToUInt16(buffer, 28);
            return (mode & FileTypeMask) == RegularFile;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return true;
        }
    }

    const int AtFdCwd = -100;
    const uint StatxType = 1;
    const int FileTypeMask = 0xF000;
    const int RegularFile = 0x8000;

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    static extern int Statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);
}
