// The mails the identity service sends, kept where a test can read them: one owner-only file per mail in the
// data folder's "outbox" (in memory without a data folder). Only the newest mails are kept.
using System.Text.Json;
using System.Text.RegularExpressions;
using Tavu.LocalBackend.Storage;

namespace Tavu.LocalBackend.Identity;

public sealed record OutboxMail(long Id, string To, string Subject, string Body, string Kind, long CreatedAt)
{
    /// <summary>The reset code as the mail states it, for a test that reads the mail.</summary>
    public string? Code => Kind == "password_reset" && CodeLine().Match(Body) is { Success: true } m ? m.Groups[1].Value : null;

    internal static Regex CodeLine() => Outbox.CodeRx();
}

public sealed partial class Outbox
{
    public const string FolderName = "outbox";
    public const string CodePrefix = "Your reset code: ";

    readonly string? _dir;
    readonly int _keep;
    readonly List<OutboxMail> _memory = new();
    readonly object _gate = new();
    long _lastId;

    public Outbox(string? dataDir, int keep)
    {
        _keep = Math.Max(1, keep);
        if (dataDir is null) return;
        _dir = Path.Combine(dataDir, FolderName);
        PrivateFiles.Folder(_dir);
    }

    public void Send(string to, string subject, string body, string kind, long createdAt)
    {
        lock (_gate)
        {
            // Ids rise with time, so file names sort in sending order even across restarts.
            var id = Math.Max(_lastId + 1, createdAt * 1000);
            _lastId = id;
            var mail = new OutboxMail(id, to, subject, body, kind, createdAt);
            if (_dir is null)
            {
                _memory.Add(mail);
                if (_memory.Count > _keep) _memory.RemoveRange(0, _memory.Count - _keep);
                return;
            }
            var name = $"{id:D20}-{Guid.NewGuid():N}.json";
            using (var fs = new FileStream(Path.Combine(_dir, name), PrivateFiles.NewFile(FileMode.CreateNew)))
                JsonSerializer.Serialize(fs, mail);
            var files = Files();
            for (int i = 0; i < files.Length - _keep; i++) TryDelete(files[i]);
        }
    }

    public List<OutboxMail> Read(string? email)
    {
        lock (_gate)
        {
            IEnumerable<OutboxMail> all = _dir is null ? _memory.ToList() : Files().Select(Load).OfType<OutboxMail>();
            return all.Where(m => email is null || m.To == email).ToList();
        }
    }

    string[] Files()
    {
        var files = Directory.GetFiles(_dir!, "*.json");
        Array.Sort(files, StringComparer.Ordinal);
        return files;
    }

    static OutboxMail? Load(string file)
    {
        try { return JsonSerializer.Deserialize<OutboxMail>(File.ReadAllBytes(file)); }
        catch (Exception e) when (e is IOException or JsonException) { return null; }
    }

    static void TryDelete(string file)
    {
        try { File.Delete(file); } catch (IOException) { }
    }

    [GeneratedRegex(@"Your reset code: (\S+)")] internal static partial Regex CodeRx();
}
