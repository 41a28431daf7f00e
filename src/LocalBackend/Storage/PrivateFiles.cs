// The data folder and everything in it are readable by its owner alone, whether created now or found.
namespace Tavu.LocalBackend.Storage;

public static class PrivateFiles
{
    public const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    public const UnixFileMode FolderMode = FileMode | UnixFileMode.UserExecute;

    /// <summary>Creates the folder owner-only, or makes an existing one (and what it holds) owner-only.</summary>
    public static void Folder(string dir)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(dir);
            return;
        }
        Directory.CreateDirectory(dir, FolderMode);
        Restrict(dir);
    }

    /// <summary>Takes group and other rights off the folder, its files and its subfolders.</summary>
    public static void Restrict(string dir)
    {
        if (OperatingSystem.IsWindows() || !Directory.Exists(dir)) return;
        Set(dir, FolderMode);
        foreach (var entry in new DirectoryInfo(dir).EnumerateFileSystemInfos("*", new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = 0 }))
        {
            if (entry.LinkTarget is not null) continue; // a link's target is not ours to change
            Set(entry.FullName, entry is DirectoryInfo ? FolderMode : FileMode);
        }
    }

    /// <summary>Creates the file owner-only when it is missing, so it is never readable by others, even briefly.</summary>
    public static void Touch(string path)
    {
        if (OperatingSystem.IsWindows()) return;
        var options = new FileStreamOptions { Mode = System.IO.FileMode.OpenOrCreate, Access = FileAccess.Write, UnixCreateMode = FileMode };
        using (new FileStream(path, options)) { }
        Set(path, FileMode);
    }

    /// <summary>Write options of a new owner-only file.</summary>
    public static FileStreamOptions NewFile(System.IO.FileMode mode = System.IO.FileMode.Create)
    {
        var options = new FileStreamOptions { Mode = mode, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = FileMode;
        return options;
    }

    static void Set(string path, UnixFileMode mode)
    {
        if (OperatingSystem.IsWindows()) return;
        try
        {
            var current = File.GetUnixFileMode(path);
            if (current != mode) File.SetUnixFileMode(path, mode);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
