/*
 * Keeps integer and text preferences in a JSON file beside the in-memory map of the base class.
 * The constructor makes the folder and loads the file once; after that the file is only written,
 * through OnChanged, which saves the entire map. Parsing is all or nothing: a single unusable
 * entry makes the whole file count as damaged. Errors while saving are not caught here and reach
 * whoever made the change.
 */
using System.Text.Json;
using Microsoft.Extensions.Logging;

namespace Reelora.Engine.Platform;

/// <summary>
/// The desktop preference store: one JSON file, rewritten whole on every write through a temp
/// file, a flush to disk and a rename, so a kill at any moment leaves the old map or the new one.
/// A file that cannot be read at start is moved aside and the store starts empty.
/// </summary>
public sealed class FilePreferenceStore : MemoryPreferenceStore
{
    private readonly string _path;
    private readonly ILogger _log;

    public FilePreferenceStore(string path, ILogger log)
    {
        _path = path;
        _log = log;
        // GetFullPath comes first because a bare name such as "prefs.json" has an empty directory
        // part, which CreateDirectory rejects.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        LoadFromDisk();
        // Clearing after the load leaves WriteLog with nothing from start-up in it.
        WriteLog.Clear();
    }

    public string FilePath => _path;

    protected override void OnChanged() => Save();

    private void LoadFromDisk()
    {
        if (!File.Exists(_path))
        {
            return;
        }

        try
        {
            var bytes = File.ReadAllBytes(_path);
            Load(Parse(bytes));
        }
        catch (Exception ex) when (ex is JsonException or InvalidDataException or IOException)
        {
            var aside = _path + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddTHHmmssfff");
            try
            {
                File.Move(_path, aside, overwrite: true);
            }
            catch (IOException moveFailure)
            {
                _log.LogError(moveFailure, "Could not move the damaged preferences file aside: {Message}", moveFailure.Message);
            }

            _log.LogWarning("The preferences file {Path} could not be read ({Reason}); it was moved to {Aside} and the store starts empty.", _path, ex.Message, aside);
        }
    }

    private static IEnumerable<KeyValuePair<string, object>> Parse(byte[] bytes)
    {
        using var doc = JsonDocument.Parse(bytes);
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            throw new InvalidDataException("The preferences file does not hold a JSON object.");
        }

        // Filled completely before returning, so a bad entry throws before Load receives anything,
        // and no element is read after the document is disposed.
        var result = new List<KeyValuePair<string, object>>();
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            object value = p.Value.ValueKind switch
            {
                JsonValueKind.Number when p.Value.TryGetInt32(out var i) => i,
                JsonValueKind.String => p.Value.GetString()!,
                _ => throw new InvalidDataException($"The preference '{p.Name}' is neither a 32-bit integer nor a text."),
            };
            result.Add(new(p.Name, value));
        }

        return result;
    }

    private void Save()
    {
        var temp = _path + ".tmp";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
            {
                writer.WriteStartObject();
                // Ordinal order makes the file's layout depend on the keys alone, not on insertion
                // order or culture.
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

            // The writer must be disposed by now, since that hands its buffered JSON to the
            // stream; the rename below waits until the bytes are on disk and the stream is closed.
            stream.Flush(flushToDisk: true);
        }

        File.Move(temp, _path, overwrite: true);
    }
}
