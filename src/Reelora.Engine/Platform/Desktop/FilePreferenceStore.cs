using System.Text.Json;
using Microsoft.Extensions.Logging;

namespace Reelora.Engine.Platform.Desktop;

/// <summary>
/// The desktop preference store: one JSON file, rewritten whole on every write through a temp
/// file, a flush to disk and a rename, so a kill at any moment leaves the old map or the new one.
/// <para>
/// A bad disk never stops the app. A file that is not JSON is moved aside and the store starts empty;
/// a single value of the wrong kind is dropped and the other keys kept; either way one copy of the
/// damaged file is kept (<see cref="DamagedCopyPath"/>), never a pile of them. When the file cannot be
/// read (a folder in its place, no permission) or its folder cannot be written, the store keeps its
/// values in memory for this run, leaves every file as it found it and says why in <see cref="Problem"/>.
/// </para>
/// </summary>
public sealed class FilePreferenceStore : MemoryPreferenceStore
{
    /// <summary>The largest preferences file read: the app's keys take a few kilobytes.</summary>
    private const long MaxFileBytes = 16L << 20;

    private readonly string _path;
    private readonly ILogger _log;

    public FilePreferenceStore(string path, ILogger log)
    {
        _path = Path.GetFullPath(path);
        _log = log;
        var folder = Path.GetDirectoryName(_path)!;
        try
        {
            Directory.CreateDirectory(folder);
            LoadFromDisk();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            KeepInMemory($"the folder {folder} cannot be used ({e.Message.TrimEnd('.')})");
        }

        WriteLog.Clear();
    }

    public string FilePath => _path;

    /// <summary>Where the one copy of a damaged preferences file is kept.</summary>
    public string DamagedCopyPath => _path + ".damaged";

    /// <summary>True while writes reach the file; false once the store keeps its values in memory only.</summary>
    public bool IsPersistent => Problem is null;

    /// <summary>Why the values last only for this run (which file or folder, and what failed); null while they are saved.</summary>
    public string? Problem { get; private set; }

    protected override void OnChanged()
    {
        if (IsPersistent)
        {
            Save();
        }
    }

    private void LoadFromDisk()
    {
        if (Directory.Exists(_path))
        {
            KeepInMemory($"{_path} is a folder, not a file; move it away to keep preferences between runs");
            return;
        }

        if (!Path.Exists(_path) && new FileInfo(_path).LinkTarget is null)
        {
            return;
        }

        byte[] bytes;
        try
        {
            // A pipe or device in the file's place is refused at once: a plain open would wait for a
            // writer before the window could open.
            bytes = UserFile.ReadAllBytes(_path, MaxFileBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            KeepInMemory($"{_path} cannot be read ({e.Message.TrimEnd('.')})");
            return;
        }

        List<KeyValuePair<string, object>> values;
        List<(string Key, JsonValueKind Kind)> dropped;
        try
        {
            (values, dropped) = Parse(bytes);
        }
        catch (Exception e) when (e is JsonException or InvalidDataException)
        {
            if (KeepDamagedCopy(move: true))
            {
                _log.LogWarning("The preferences file {Path} could not be read ({Reason}); it was moved to {Aside} and the store starts empty.", _path, e.Message, DamagedCopyPath);
            }

            return;
        }

        Load(values);
        if (dropped.Count > 0)
        {
            bool copied = KeepDamagedCopy(move: false);
            foreach (var (key, kind) in dropped)
            {
                _log.LogWarning(
                    "The preference '{Key}' in {Path} holds a {Kind}, neither a 32-bit integer nor a text; it was dropped and the other keys kept{Copy}.",
                    key, _path, kind.ToString().ToLowerInvariant(), copied ? $" (the file as it was is at {DamagedCopyPath})" : "");
            }
        }
    }

    private static (List<KeyValuePair<string, object>> Values, List<(string, JsonValueKind)> Dropped) Parse(byte[] bytes)
    {
        using var doc = JsonDocument.Parse(bytes);
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            throw new InvalidDataException("The preferences file does not hold a JSON object.");
        }

        var values = new List<KeyValuePair<string, object>>();
        var dropped = new List<(string, JsonValueKind)>();
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var i))
            {
                values.Add(new(p.Name, i));
            }
            else if (p.Value.ValueKind == JsonValueKind.String)
            {
                values.Add(new(p.Name, p.Value.GetString()!));
            }
            else
            {
                dropped.Add((p.Name, p.Value.ValueKind));
            }
        }

        return (values, dropped);
    }

    /// <summary>Keeps the file as it is under the one damaged-copy name, replacing an older copy.</summary>
    private bool KeepDamagedCopy(bool move)
    {
        try
        {
            if (move)
            {
                File.Move(_path, DamagedCopyPath, overwrite: true);
            }
            else
            {
                File.Copy(_path, DamagedCopyPath, overwrite: true);
            }

            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Without a copy the damaged file must not be overwritten either.
            KeepInMemory($"the damaged {_path} could not be kept aside ({e.Message.TrimEnd('.')})");
            return false;
        }
    }

    private void Save()
    {
        var temp = _path + ".tmp";
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
                {
                    writer.WriteStartObject();
                    foreach (var (k, v) in Values.OrderBy(kv => kv.Key, StringComparer.Ordinal))
                    {
                        if (v is int i)
                        {
                            writer.WriteNumber(k, i);
                        }
                        else
                        {
                            writer.WriteString(k, (string)v);
                        }
                    }

                    writer.WriteEndObject();
                }

                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, _path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try
            {
                File.Delete(temp);
            }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException)
            {
                // Nothing more to do on a folder that refuses writes.
            }

            KeepInMemory($"{_path} cannot be written ({e.Message.TrimEnd('.')})");
        }
    }

    private void KeepInMemory(string why)
    {
        if (Problem is not null)
        {
            return;
        }

        Problem = why;
        _log.LogWarning("Preferences are kept in memory for this run only: {Why}.", why);
    }
}
