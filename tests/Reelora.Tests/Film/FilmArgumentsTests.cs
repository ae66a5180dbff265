/*
 * Checks how FilmArguments.Parse turns a command line, or the job file it names, into FilmOptions
 * with one job per film, and which input it refuses with a FilmUsageException. Most tests go
 * through the private Parse and Split helpers, which cut a line at spaces and use a temporary
 * folder as the base for relative paths. A test calls FilmArguments.Parse itself where a value
 * contains spaces or where it matters whether the output is a terminal. No film is rendered; the
 * checks look at the parsed options, the messages and what is left in the folder.
 */
using Reelora.Film;

namespace Reelora.Tests.Film;

public sealed class FilmArgumentsTests : IDisposable
{
    /// <summary>
    /// A fresh folder per test case, as xUnit constructs the class anew for each. Output checks and
    /// leftover checks depend on it starting empty.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("reelora-film-args-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The photos named here do not exist, and lines like these parse elsewhere without them, so a
    /// missing photo is not what gets refused. Likewise films.json is absent in the rows that mix
    /// --job with film options: the mix is reported before the file is looked for. In the -5 row
    /// the dash does not make the value an option; it is read as a value and refused as seconds.
    /// </summary>
    [Theory]
    [InlineData("--theme s99 --photo a.jpg --out f.mp4", "There is no theme 's99'")]
    [InlineData("--photo a.jpg --out f.mp4", "Name a theme with --theme")]
    [InlineData("--theme s1 --photo a.jpg", "Say where the film goes with --out")]
    [InlineData("--theme s1 --theme s7 --photo a.jpg --out f.mp4", "Give one --out for each --theme: 2 themes, 1 outputs")]
    [InlineData("--theme s1 --out f.mp4", "Give at least one photo")]
    [InlineData("--theme s1 --photo a.jpg --out f.mp4 --crop middle", "--crop takes smart or centre, not 'middle'")]
    [InlineData("--job films.json --crop centre", "give no --theme, --out, --photo, --size, --oval, --crop")]
    [InlineData("--theme s1 --photo a.jpg --out nowhere/f.mp4", "The output folder")]
    [InlineData("--theme s1 --photo a.jpg --out .", "is a folder")]
    [InlineData("--theme s1 --theme s7 --photo a.jpg --out f.mp4 --out f.mp4", "Two films would be written to")]
    [InlineData("--theme s1 --photo a.jpg --out f.mp4 --size 1081x1920", "both sides must be even")]
    [InlineData("--theme s1 --photo a.jpg --out f.mp4 --size 32x32", "between 64 and 4096")]
    [InlineData("--theme s1 --photo a.jpg --out f.mp4 --size big", "--size takes WIDTHxHEIGHT")]
    [InlineData("--theme s1 --photo a.jpg --out f.mp4 --progress loud", "--progress takes bar, lines or none")]
    [InlineData("--theme s1 --photo a.jpg --out f.mp4 --fast", "'--fast' is not an option")]
    [InlineData("--theme", "--theme needs a value")]
    [InlineData("--job jobs.json --theme s1", "With --job the films come from the job file")]
    [InlineData("--job missing.json", "does not exist")]
    [InlineData("--theme s3 --photo a.jpg --out f.mp4 --greeting JÖRG", "--greeting \"JÖRG\": Ö cannot be spelt in lights")]
    [InlineData("--theme s3 --photo a.jpg --out f.mp4 --greeting HI!", "\"!\" cannot be spelt in lights")]
    [InlineData("--theme s3 --photo a.jpg --out f.mp4 --greeting", "--greeting needs a value")]
    [InlineData("--job films.json --greeting ASHA", "--as-cropped or --greeting")]
    [InlineData("--theme s1 --photo a.jpg --out f.mp4 --music-start 30", "--music-start needs --music FILE")]
    [InlineData("--theme s1 --photo a.jpg --out f.mp4 --music m.mp3 --music-start -5", "--music-start takes seconds")]
    [InlineData("--theme s1 --photo a.jpg --out f.mp4 --music m.mp3 --music-start 1:30", "not '1:30'")]
    [InlineData("--theme s1 --photo a.jpg --out f.mp4 --music", "--music needs a value")]
    [InlineData("--job films.json --music m.mp3", "give no --theme, --out, --photo, --size, --oval, --crop, --music")]
    public void Refuses_a_command_line_it_cannot_act_on(string line, string said)
    {
        var ex = Assert.Throws<FilmUsageException>(() => Parse(line));
        // Only a telling part of the message is compared, so the wording around it may change, but
        // the quoted part is matched exactly, case included.
        Assert.Contains(said, ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Pairs_themes_with_outputs_and_gives_every_film_the_photos()
    {
        // Themes and outputs are paired by position, first with first and second with second,
        // wherever the shared options stand between them. A lone dash as a photo means a slot left
        // empty.
        var options = Parse("--theme s1 --out a.mp4 --photo p.jpg --photo - --oval --theme s7 --out b.mp4 --size 540x960 --Cache=x --quiet");

        Assert.Equal(["s1", "s7"], options.Jobs.Select(j => j.Theme.ThemeId));
        Assert.Equal([Path.Combine(_dir, "a.mp4"), Path.Combine(_dir, "b.mp4")], options.Jobs.Select(j => j.Out));
        Assert.All(options.Jobs, j => Assert.Equal([Path.Combine(_dir, "p.jpg"), null], j.Photos));
        Assert.All(options.Jobs, j => Assert.True(j.Oval));
        Assert.All(options.Jobs, j => Assert.Equal((540, 960), j.Size));
        // No --crop was given, so this pins the default; the next line shows the other choice.
        Assert.All(options.Jobs, j => Assert.Equal(Engine.Platform.CropPlacement.Smart, j.Crop));
        Assert.Equal(Engine.Platform.CropPlacement.Centre, Parse("--theme s1 --photo a.jpg --out f.mp4 --crop centre").Jobs[0].Crop);
        // An argument in the --Name=value form is not refused as an unknown option but kept,
        // unchanged, for the settings.
        Assert.Equal(["--Cache=x"], options.SettingArguments);
        Assert.Equal(FilmProgressMode.None, options.Progress);
        Assert.True(options.Quiet);
    }

    /// <summary>
    /// An explicit --progress wins over the terminal check in both directions shown, --quiet turns
    /// the bar off even on a terminal, and only with neither does the terminal decide.
    /// </summary>
    [Theory]
    [InlineData("", true, FilmProgressMode.Bar)]
    [InlineData("", false, FilmProgressMode.None)]
    [InlineData("--quiet", true, FilmProgressMode.None)]
    [InlineData("--progress lines", false, FilmProgressMode.Lines)]
    [InlineData("--progress bar", false, FilmProgressMode.Bar)]
    public void Draws_the_bar_only_on_a_terminal_unless_told(string extra, bool terminal, FilmProgressMode expected)
    {
        // Called directly because the Parse helper fixes outputIsTerminal to false.
        var options = FilmArguments.Parse(Split("--theme s1 --photo a.jpg --out f.mp4 " + extra), terminal, _dir);
        Assert.Equal(expected, options.Progress);
    }

    [Fact]
    public void Gives_every_film_the_music_and_its_start_from_the_command_line_or_the_job_file()
    {
        var line = Parse("--theme s1 --out a.mp4 --theme s7 --out b.mp4 --photo p.jpg --music songs/m.mp3 --music-start 12.5");
        Assert.All(line.Jobs, j => Assert.Equal((Path.Combine(_dir, "songs", "m.mp3"), 12.5), (j.Music, j.MusicStart)));
        // Without --music the file is null and the start is 0, so a start of 0 by itself does not
        // tell whether music was given.
        Assert.Equal((null, 0.0), (Parse("--theme s1 --out a.mp4 --photo p.jpg").Jobs[0].Music, Parse("--theme s1 --out a.mp4 --photo p.jpg").Jobs[0].MusicStart));

        string jobs = Path.Combine(_dir, "jobs");
        Directory.CreateDirectory(jobs);
        File.WriteAllText(Path.Combine(jobs, "films.json"), """
            { "films": [
                { "theme": "s3", "photos": ["a.jpg"], "out": "one.mp4", "music": "m.ogg", "musicStart": 30 },
                { "theme": "s4", "photos": ["a.jpg"], "out": "two.mp4", "music": "/abs/m.flac" },
                { "theme": "s5", "photos": ["a.jpg"], "out": "three.mp4" }
            ] }
            """);
        var file = Parse("--job jobs/films.json");
        // Relative music is looked up from the job file's folder, not from the working folder one
        // level up. An absolute path stays as it is, and music without musicStart begins at 0.
        Assert.Equal([(Path.Combine(jobs, "m.ogg"), 30.0), ("/abs/m.flac", 0.0), (null, 0.0)], file.Jobs.Select(j => (j.Music, j.MusicStart)));
    }

    [Fact]
    public void Uses_fewer_photos_than_slots_again_in_order()
    {
        var job = Parse("--theme s7 --photo a.jpg --photo b.jpg --out f.mp4").Jobs[0];

        Assert.Equal(4, job.Theme.PhotoCount);
        // Four slots and two photos: slot n takes photo n modulo 2, so slots 2 and 3 start over
        // with a.jpg and b.jpg.
        Assert.Equal(["a.jpg", "b.jpg", "a.jpg", "b.jpg"], job.SlotPhotos().Select(p => Path.GetFileName(p!)));
    }

    [Fact]
    public void Reads_a_job_file_with_paths_from_its_own_folder()
    {
        string jobs = Path.Combine(_dir, "jobs");
        Directory.CreateDirectory(jobs);
        // The text is deliberately loose JSON, with a comment and a trailing comma after the last
        // film. People write these files by hand, and a strict reader would refuse both.
        File.WriteAllText(Path.Combine(jobs, "films.json"), """
            { "films": [
                { "theme": "s3", "photos": ["a.jpg", null], "out": "one.mp4" },
                { "theme": "s8", "photos": ["/abs/b.jpg"], "oval": true, "out": "two.mp4", "size": "960x540", "crop": "centre", "greeting": "Happy Diwali Asha" }, // a comment
            ] }
            """);

        var options = Parse("--job jobs/films.json");
        Assert.Equal([Engine.Platform.CropPlacement.Smart, Engine.Platform.CropPlacement.Centre], options.Jobs.Select(j => j.Crop));

        Assert.Equal(["s3", "s8"], options.Jobs.Select(j => j.Theme.ThemeId));
        // A null in the list plays the part of the lone dash on the command line. It must keep its
        // place so that later photos stay in their slots.
        Assert.Equal([Path.Combine(jobs, "a.jpg"), null], options.Jobs[0].Photos);
        Assert.Equal(Path.Combine(jobs, "one.mp4"), options.Jobs[0].Out);
        Assert.Equal(["/abs/b.jpg"], options.Jobs[1].Photos);
        Assert.True(options.Jobs[1].Oval);
        Assert.Equal((960, 540), options.Jobs[1].Size);
        // The greeting keeps its case and spaces as written, and a film without one has null.
        Assert.Equal([null, "Happy Diwali Asha"], options.Jobs.Select(j => j.Greeting));
    }

    [Fact]
    public void Gives_every_film_of_the_command_line_the_greeting_as_typed()
    {
        // Passed as an array because Split would break the greeting into three arguments.
        var options = FilmArguments.Parse(["--theme", "s3", "--out", "a.mp4", "--theme", "s1", "--out", "b.mp4", "--photo", "p.jpg", "--greeting", "HAPPY DIWALI ASHA"], outputIsTerminal: false, _dir);
        Assert.Equal(["HAPPY DIWALI ASHA", "HAPPY DIWALI ASHA"], options.Jobs.Select(j => j.Greeting));
        Assert.Null(Parse("--theme s3 --photo a.jpg --out f.mp4").Jobs[0].Greeting);
    }

    /// <summary>
    /// Films are numbered from 1 in the messages, so a bad second entry is reported as Film 2 even
    /// though the first is good. A value of the wrong JSON type is refused rather than converted: a
    /// theme of 5 is not read as text, nor "30" as a number.
    /// </summary>
    [Theory]
    [InlineData("not json", "is not valid JSON")]
    [InlineData("""{ "films": [] }""", "needs a \"films\" list")]
    [InlineData("""{ "films": [ { "photos": ["a.jpg"], "out": "a.mp4" } ] }""", "Film 1 of")]
    [InlineData("""{ "films": [ { "theme": "s1", "photos": "a.jpg", "out": "a.mp4" } ] }""", "\"photos\" is a list")]
    [InlineData("""{ "films": [ { "theme": "s1", "photos": ["a.jpg"], "out": "a.mp4" }, { "theme": "zz", "photos": ["a.jpg"], "out": "b.mp4" } ] }""", "Film 2 of")]
    [InlineData("""{ "films": [ { "theme": 5, "photos": ["a.jpg"], "out": "a.mp4" } ] }""", "Film 1 of '{dir}/films.json': \"theme\" must be a text.")]
    [InlineData("""{ "films": [ { "theme": "s1", "photos": ["a.jpg"], "out": ["a.mp4"] } ] }""", "\"out\" must be a text.")]
    [InlineData("""{ "films": [ { "theme": "s1", "photos": ["a.jpg"], "out": "a.mp4", "greeting": 2027 } ] }""", "\"greeting\" must be a text.")]
    [InlineData("""{ "films": [ { "theme": "s1", "photos": ["a.jpg"], "out": "a.mp4", "greeting": "FROHE WEIHNACHTEN, ÖMA" } ] }""", "Film 1 of '{dir}/films.json': --greeting \"FROHE WEIHNACHTEN, ÖMA\": \",\" and Ö cannot be spelt in lights")]
    [InlineData("""{ "films": [ { "theme": "s1", "photos": ["a.jpg"], "out": "a.mp4", "music": 3 } ] }""", "\"music\" must be a text.")]
    [InlineData("""{ "films": [ { "theme": "s1", "photos": ["a.jpg"], "out": "a.mp4", "musicStart": 3 } ] }""", "\"musicStart\" needs \"music\".")]
    [InlineData("""{ "films": [ { "theme": "s1", "photos": ["a.jpg"], "out": "a.mp4", "music": "m.mp3", "musicStart": "30" } ] }""", "\"musicStart\" is a number of seconds")]
    [InlineData("""{ "films": [ { "theme": "s1", "photos": ["a.jpg"], "out": "a.mp4", "music": "m.mp3", "musicStart": -1 } ] }""", "\"musicStart\" is a number of seconds")]
    public void Refuses_a_job_file_it_cannot_act_on(string text, string said)
    {
        File.WriteAllText(Path.Combine(_dir, "films.json"), text);
        var ex = Assert.Throws<FilmUsageException>(() => Parse("--job films.json"));
        // Attribute arguments must be constants and the folder's name is known only at run time,
        // so the rows carry {dir} and it is filled in here.
        Assert.Contains(said.Replace("{dir}", _dir, StringComparison.Ordinal), ex.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Opening a named pipe that nobody writes to would block, and /dev/zero never comes to an end,
    /// so the kind of file must be found out before reading.
    /// </summary>
    [Fact]
    public void Refuses_a_job_file_that_is_a_pipe_or_a_device_at_once()
    {
        string pipe = Path.Combine(_dir, "pipe.json");
        Engine.Tests.Platform.HostileFiles.MakeFifo(pipe);
        // A link rather than the device itself, so the check has to look at what the name leads
        // to.
        File.CreateSymbolicLink(Path.Combine(_dir, "zero.json"), "/dev/zero");

        foreach (var (name, said) in new[] { ("pipe.json", "is a named pipe"), ("zero.json", "is a device") })
        {
            // The time limit turns a hang into a failed test instead of a run that never finishes.
            var ex = Engine.Tests.Platform.HostileFiles.WithinSeconds(10, () => Assert.Throws<FilmUsageException>(() => Parse("--job " + name)));
            Assert.Contains($"The job file '{Path.Combine(_dir, name)}' could not be read: it {said}", ex.Message, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void Takes_an_output_name_as_long_as_the_file_system_allows()
    {
        // 255 bytes is the limit of ext4, tmpfs and the like; a probe named after the film would pass it.
        string longest = new string('f', 251) + ".mp4";
        // 251 letters and the 4 of ".mp4" make exactly 255 bytes. Trying the folder with a
        // temporary name made by adding to this one would exceed the limit and refuse a valid
        // output.
        Assert.Equal(Path.Combine(_dir, longest), Assert.Single(Parse($"--theme s1 --photo a.jpg --out {longest}").Jobs).Out);
        // Parsing must leave nothing behind, neither a trial file nor an empty film.
        Assert.Empty(Directory.GetFileSystemEntries(_dir));
    }

    [Fact]
    public void Refuses_an_output_another_program_holds_locked_but_not_one_it_reads()
    {
        string film = Path.Combine(_dir, "held.mp4");
        File.WriteAllBytes(film, [1, 2, 3]);
        // FileShare.None makes the second opening fail, as it would while another program is
        // writing the film.
        using (new FileStream(film, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            var ex = Assert.Throws<FilmUsageException>(() => Parse("--theme s1 --photo a.jpg --out held.mp4"));
            Assert.Contains("is open in another program", ex.Message, StringComparison.Ordinal);
        }

        // This holder only reads and shares writing and deleting, so the output can still be
        // replaced and must be accepted.
        using (new FileStream(film, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete))
        {
            Assert.Single(Parse("--theme s1 --photo a.jpg --out held.mp4").Jobs);
        }

        // After both the refusal and the acceptance the folder holds just the film, with no trial
        // file beside it.
        Assert.Equal(["held.mp4"], Directory.GetFiles(_dir).Select(Path.GetFileName));
    }

    private FilmOptions Parse(string line) => FilmArguments.Parse(Split(line), outputIsTerminal: false, _dir);

    /// <summary>
    /// There is no quoting, so a value with a space cannot go through here. Dropping empty entries
    /// lets a row with an empty extra part leave a trailing space without producing an empty
    /// argument.
    /// </summary>
    private static string[] Split(string line) => line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
}
