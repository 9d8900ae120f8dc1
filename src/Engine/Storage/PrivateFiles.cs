namespace PairMint.Engine.Storage;

/// <summary>
/// Folders and files only the player's own user may read: the data folder and the log file hold
/// the signed-in address. On Windows the user's profile already keeps them private, so only Unix
/// modes are set.
/// </summary>
public static class PrivateFiles
{
    public const UnixFileMode FolderUnixMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    public const UnixFileMode FileUnixMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>Creates <paramref name="path"/> (and missing parents) owner-only (0700); a folder that exists keeps its mode.</summary>
    public static DirectoryInfo CreateFolder(string path) =>
        OperatingSystem.IsWindows() ? Directory.CreateDirectory(path) : Directory.CreateDirectory(path, FolderUnixMode);

    /// <summary>Opens <paramref name="path"/> for appending; a new file is created owner-only (0600), an existing one is narrowed to it.</summary>
    public static FileStream OpenAppend(string path, FileShare share)
    {
        var options = new FileStreamOptions { Mode = System.IO.FileMode.Append, Access = FileAccess.Write, Share = share };
        if (OperatingSystem.IsWindows())
            return new FileStream(path, options);
        options.UnixCreateMode = FileUnixMode;
        var stream = new FileStream(path, options);
        try
        {
            // A file left by an older build may still be readable by others.
            if ((File.GetUnixFileMode(stream.SafeFileHandle) & ~FileUnixMode) != 0)
                File.SetUnixFileMode(stream.SafeFileHandle, FileUnixMode);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Not the owner of the file: it stays as it is.
        }
        return stream;
    }
}
