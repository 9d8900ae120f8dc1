using System.Text;

namespace PairMint.Cloud.Client.Auth;

/// <summary>
/// Keeps the session's refresh token in the data folder ("refresh-token"), readable by the
/// owner only (0600 where the system has such modes), so a returning player goes straight on.
/// Written atomically: a new file is written beside it and moved over the old one.
/// </summary>
internal sealed class SessionStore(string dataFolder)
{
    public const string FileName = "refresh-token";

    private readonly object gate = new();

    public string FilePath { get; } = Path.Combine(dataFolder, FileName);

    public string? Load()
    {
        lock (gate)
        {
            try
            {
                var text = File.ReadAllText(FilePath, Encoding.UTF8).Trim();
                return text.Length == 0 ? null : text;
            }
            catch (FileNotFoundException)
            {
                return null;
            }
            catch (DirectoryNotFoundException)
            {
                return null;
            }
        }
    }

    public void Save(string refreshToken)
    {
        lock (gate)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            var temporary = FilePath + ".new";
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
            if (!OperatingSystem.IsWindows())
            {
                options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            }
            using (var stream = new FileStream(temporary, options))
            {
                stream.Write(Encoding.UTF8.GetBytes(refreshToken));
                stream.Flush(true);
            }
            if (!OperatingSystem.IsWindows())
            {
                // UnixCreateMode is masked by the umask and ignored for an existing file; make sure.
                File.SetUnixFileMode(temporary, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            }
            File.Move(temporary, FilePath, overwrite: true);
        }
    }

    public void Delete()
    {
        lock (gate)
        {
            File.Delete(FilePath);
        }
    }
}
