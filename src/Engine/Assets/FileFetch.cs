// Assets: one file's download into the cache. It continues a partial download with a range request, hashes
// as it writes, and moves the file into place only once its size and SHA-256 match the catalog. A failed
// hash check removes the partial file; a broken connection keeps it for the next attempt.
using System.Security.Cryptography;
using Tavu.Engine.Core;

namespace Tavu.Engine.Assets;

internal static class FileFetch
{
    /// <summary>Runs in the pool. Returns null on success, else the error. <paramref name="progress"/> gets the
    /// bytes gained in this attempt.</summary>
    public static async Task<string?> RunAsync(IAssetSource source, AssetCache cache, string groupKey, AssetFileEntry f,
        Action<long> progress, CancellationToken cancel)
    {
        var final = cache.FilePath(groupKey, f);
        var part = cache.PartPath(groupKey, f);
        Directory.CreateDirectory(Path.GetDirectoryName(final)!);
        long have = File.Exists(part) ? new FileInfo(part).Length : 0;
        if (have > f.Size) { AssetCache.TryDelete(part); have = 0; }
        long startedWith = have;
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        try
        {
            if (have > 0) await HashExisting(part, hash, cancel).ConfigureAwait(false);
            if (have < f.Size || f.Size == 0)
            {
                using var body = await source.OpenFileAsync(f, have, cancel).ConfigureAwait(false);
                if (body.Offset != have)
                {
                    if (body.Offset != 0) return $"{f.Name}: the source answered another range";
                    // The source ignored the range: start over.
                    hash.GetHashAndReset();
                    have = 0;
                }
                await using var fs = new FileStream(part, have == 0 ? FileMode.Create : FileMode.Append, FileAccess.Write,
                    FileShare.None, 1 << 16, useAsync: true);
                var buffer = new byte[1 << 16];
                while (true)
                {
                    int n = await body.Body.ReadAsync(buffer, cancel).ConfigureAwait(false);
                    if (n == 0) break;
                    if (have + n > f.Size)
                    {
                        fs.SetLength(0);
                        return $"{f.Name}: the download is larger than the catalog says";
                    }
                    await fs.WriteAsync(buffer.AsMemory(0, n), cancel).ConfigureAwait(false);
                    hash.AppendData(buffer, 0, n);
                    have += n;
                    progress(Math.Max(0, have - startedWith));
                }
                await fs.FlushAsync(cancel).ConfigureAwait(false);
                fs.Flush(flushToDisk: true);
            }
        }
        catch (AssetSourceException e) { return e.Message; }
        catch (IOException e) { return $"{f.Name}: {e.Message}"; }
        catch (System.Net.Http.HttpRequestException e) { return $"{f.Name}: {e.Message}"; }

        if (have != f.Size) return $"{f.Name}: the download ended early ({have} of {f.Size} bytes)";
        if (Convert.ToHexStringLower(hash.GetHashAndReset()) != f.Sha256)
        {
            AssetCache.TryDelete(part);
            DevLog.Warn($"asset download: a file of group \"{groupKey}\" failed its hash check and was removed");
            return $"{f.Name}: the file failed its hash check";
        }
        File.Move(part, final, overwrite: true);
        cache.MarkVerified(final);
        return null;
    }

    static async Task HashExisting(string path, IncrementalHash hash, CancellationToken cancel)
    {
        await using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, useAsync: true);
        var buffer = new byte[1 << 16];
        int n;
        while ((n = await fs.ReadAsync(buffer, cancel).ConfigureAwait(false)) > 0) hash.AppendData(buffer, 0, n);
    }
}
