/*
 * Turns a JSON list of films into FilmJob records, in file order. Read loads the text under a size
 * cap, parses it and passes each array element to ReadFilm, which checks the values' kinds and
 * leaves building the job to FilmArguments.MakeJob. Refusals are raised as FilmUsageException, the
 * type FilmCommand.Run reports as bad arguments. One bad film refuses the whole file, so no
 * partial list is returned.
 */
using System.Text.Json;
using Reelora.Engine.Platform;

namespace Reelora.Film;

/// <summary>
/// A job file lists several films: {"films": [{"theme": "s1", "photos": ["a.jpg"], "oval": false,
/// "out": "a.mp4", "size": "1080x1920", "greeting": "MERRY XMAS ASHA", "music": "song.mp3",
/// "musicStart": 30}]}. Relative paths are taken from the job file's folder.
/// </summary>
public static class FilmJobFile
{
    /// <summary>
    /// 1,048,576 bytes; the refusal shows it divided by 1024, as 1024 KB.
    /// </summary>
    private const long MaxBytes = 1 << 20;

    public static List<FilmJob> Read(string path)
    {
        string text;
        try
        {
            // Path.Exists is also false for a link whose target is gone. Such a link goes on to
            // the read, so it is not reported as a file that does not exist.
            if (!Path.Exists(path) && new FileInfo(path).LinkTarget is null)
            {
                throw new FilmUsageException($"The job file '{path}' does not exist.");
            }

            // Opened without waiting: a pipe or device in its place is refused, not read forever.
            text = System.Text.Encoding.UTF8.GetString(UserFile.ReadAllBytes(path, MaxBytes));
        }
        catch (UserFileException ex) when (ex.TooLarge)
        {
            throw new FilmUsageException($"The job file '{path}' is over {MaxBytes / 1024} KB; a list of films is far smaller.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new FilmUsageException($"The job file '{path}' could not be read: {ex.Message}.");
        }

        // Made absolute first: a bare "films.json" has an empty directory name, and GetFullPath
        // refuses a base folder that is not absolute.
        string folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        try
        {
            // The elements are valid only until the document is disposed, so the jobs must hold
            // strings and numbers, never a JsonElement.
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (!doc.RootElement.TryGetProperty("films", out var films) || films.ValueKind != JsonValueKind.Array || films.GetArrayLength() == 0)
            {
                throw new FilmUsageException($"The job file '{path}' needs a \"films\" list with at least one film.");
            }

            var jobs = new List<FilmJob>();
            int n = 0;
            foreach (var film in films.EnumerateArray())
            {
                n++;
                try
                {
                    jobs.Add(ReadFilm(film, folder));
                }
                catch (FilmUsageException ex)
                {
                    // Adds the film's place, counted from 1, to a message that names only the key.
                    throw new FilmUsageException($"Film {n} of '{path}': {ex.Message}");
                }
            }

            return jobs;
        }
        catch (JsonException ex)
        {
            throw new FilmUsageException($"The job file '{path}' is not valid JSON: {ex.Message}");
        }
    }

    private static FilmJob ReadFilm(JsonElement film, string folder)
    {
        if (film.ValueKind != JsonValueKind.Object)
        {
            throw new FilmUsageException("each film is an object with \"theme\", \"photos\" and \"out\".");
        }

        string theme = Text(film, "theme") ?? throw new FilmUsageException("\"theme\" is missing.");
        string output = Text(film, "out") ?? throw new FilmUsageException("\"out\" is missing.");
        var photos = new List<string?>();
        if (film.TryGetProperty("photos", out var list))
        {
            if (list.ValueKind != JsonValueKind.Array)
            {
                throw new FilmUsageException("\"photos\" is a list of file names.");
            }

            foreach (var p in list.EnumerateArray())
            {
                // A null entry keeps its place in the list: ["a.jpg", null] over four slots gives
                // a.jpg, null, a.jpg, null in FilmJob.SlotPhotos.
                photos.Add(p.ValueKind switch
                {
                    JsonValueKind.Null => null,
                    JsonValueKind.String => Path.GetFullPath(p.GetString()!, folder),
                    _ => throw new FilmUsageException("\"photos\" is a list of file names."),
                });
            }
        }

        // A missing key means false, but an explicit null is refused, unlike in the text values.
        bool oval = film.TryGetProperty("oval", out var o) && o.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new FilmUsageException("\"oval\" is true or false."),
        };
        string? size = Text(film, "size");
        string? crop = Text(film, "crop");
        string? greeting = Text(film, "greeting");
        string? music = Text(film, "music");
        double start = 0;
        if (film.TryGetProperty("musicStart", out var s) && s.ValueKind != JsonValueKind.Null)
        {
            if (music is null)
            {
                throw new FilmUsageException("\"musicStart\" needs \"music\".");
            }

            // The kind is tested first because TryGetDouble throws on anything but a number. A
            // literal such as 1e999 parses to infinity, which the last test refuses.
            if (s.ValueKind != JsonValueKind.Number || !s.TryGetDouble(out start) || start < 0 || !double.IsFinite(start))
            {
                throw new FilmUsageException("\"musicStart\" is a number of seconds, 0 or more.");
            }
        }

        // With the job file in /films, "out": "a.mp4" becomes /films/a.mp4, whatever the current
        // directory.
        return FilmArguments.MakeJob(theme, photos, oval, asCropped: false, Path.GetFullPath(output, folder), size is null ? null : FilmArguments.ParseSize(size),
            crop is null ? CropPlacement.Smart : FilmArguments.ParseCrop(crop), greeting) with { Music = music is null ? null : Path.GetFullPath(music, folder), MusicStart = start };
    }

    /// <summary>
    /// Absent and null both give null, which the caller takes as missing or as the default; an
    /// empty string is returned as it is.
    /// </summary>
    private static string? Text(JsonElement film, string name)
    {
        if (!film.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null)
        {
            return null;
        }

        return v.ValueKind == JsonValueKind.String ? v.GetString() : throw new FilmUsageException($"\"{name}\" must be a text.");
    }
}
