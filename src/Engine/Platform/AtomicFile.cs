// Platform: whole-file writes that a crash or kill cannot leave half done, readable by the owner only.
namespace Tavu.Engine.Platform;

internal static class AtomicFile
{
    const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>Writes a temporary file beside <paramref name="path"/>, flushes it to disk and renames it over
    /// the target, so readers see either the old content or the new one.</summary>
    public static void Write(string path, ReadOnlySpan<byte> data)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full)!;
        if (!Directory.Exists(dir))
        {
            if (OperatingSystem.IsWindows()) Directory.CreateDirectory(dir);
            else Directory.CreateDirectory(dir, OwnerOnly | UnixFileMode.UserExecute);
        }
        var tmp = full + ".tmp";
        // A temporary file left by a killed run may carry another mode; start from a fresh one.
        File.Delete(tmp);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = OwnerOnly;
        try
        {
            using (var fs = new FileStream(tmp, options))
            {
                fs.Write(data);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, full, overwrite: true);
        }
        catch
        {
            try { File.Delete(tmp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }

    /// <summary>Narrows an existing file to owner-only access (files written by older builds or by hand).</summary>
    public static void RestrictToOwner(string path)
    {
        if (OperatingSystem.IsWindows()) return;
        try
        {
            if ((File.GetUnixFileMode(path) & ~OwnerOnly) != 0) File.SetUnixFileMode(path, OwnerOnly);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    /// <summary>Moves an unreadable file out of the way under a name that does not exist yet.</summary>
    public static string? SetAside(string path)
    {
        for (int i = 0; i < 1000; i++)
        {
            var aside = i == 0 ? path + ".broken" : $"{path}.broken.{i}";
            if (File.Exists(aside)) continue;
            try { File.Move(path, aside); return aside; }
            catch (IOException) when (File.Exists(aside)) { }
        }
        return null;
    }
}
