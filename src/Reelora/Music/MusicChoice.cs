using System.Globalization;
using System.Numerics;
using Microsoft.Extensions.Logging;
using Reelora.Engine.Audio;
using Reelora.Engine.Core;
using Reelora.Engine.Platform;
using Reelora.Engine.Rendering;
using Reelora.Engine.UI;
using Reelora.Shell;
using Reelora.ThemeBehaviours;
using Reelora.ThemeLoader;

namespace Reelora.Music;

/// <summary>
/// The person's own music on the ready-to-film screen: "Music: theme tune" opens the gallery
/// browser on the music folders; the chosen file is made into the film's sound (cut from the start
/// chosen with the earlier / later buttons, faded, levelled) off the main thread, and then plays on
/// both of the screen's music sources in place of the theme's tune: heard in the window at once,
/// from its start (the preview), and recorded into the film. The choice is kept per theme in the
/// preference store. A file that cannot be used is refused with a sentence on the screen and the
/// theme tune stays. The film command sets the same keys, and waits for <see cref="IsSettled"/>.
/// </summary>
public sealed class MusicChoice : Behaviour
{
    /// <summary>"music" + theme id: the chosen music file's full path; empty for the theme's tune.</summary>
    public const string MusicKeyStem = "music";

    /// <summary>"musicstart" + theme id: where in the file the film's sound starts, in milliseconds.</summary>
    public const string StartKeyStem = "musicstart";

    /// <summary>How far one press of the earlier / later buttons moves the start.</summary>
    public const double StartStep = 10;

    private const float PanelHeight = 300;

    public const string ThemeTuneCaption = "Music: theme tune  \u00b7  choose\u2026";

    public AssetBundleLoader? loader;
    public SetMainCamera? dressing;
    public GameObject? Panel;

    /// <summary>A card at the top of the screen that the music card must sit under while it shows (the greeting's).</summary>
    public GameObject? Under;
    public GameObject? ChooseButton;
    public Text? ChoiceLabel;
    public GameObject? StartRow;
    public Text? StartLabel;
    public GameObject? ThemeTuneButton;
    public Text? NoteText;

    private string _theme = "";
    private string? _path;
    private double _start;
    private Task<PreparedMusic>? _task;
    private CancellationTokenSource? _cancel;
    private (string Path, double Start, double Film)? _asked;

    /// <summary>The music the film will have; null while the theme's tune is used.</summary>
    public PreparedMusic? Prepared { get; private set; }

    /// <summary>The line under the choice: what is used, or why a file was refused.</summary>
    public string Note { get; private set; } = "";

    /// <summary>The last refusal, when a file could not be used; null after a file was used or none was asked for.</summary>
    public MusicRefusedException? Refusal { get; private set; }

    /// <summary>No music is being made ready: the film may start with what it has (its music, or the theme's tune).</summary>
    public bool IsSettled => _task is null && (_path is null || Prepared is not null || Refusal is not null || (loader?.Run?.State == FilmRunState.Ready && !HasFilmLength));

    /// <summary>The file <see cref="Prepared"/> was made from.</summary>
    public string? PreparedPath { get; private set; }

    public static string MusicKey(string themeId) => MusicKeyStem + themeId;

    public static string StartKey(string themeId) => StartKeyStem + themeId;

    /// <summary>Stores <paramref name="path"/> (null: the theme's tune) from <paramref name="start"/> seconds as <paramref name="themeId"/>'s music.</summary>
    public static void Store(IPreferenceStore prefs, string themeId, string? path, double start)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        prefs.SetString(MusicKey(themeId), path ?? "");
        prefs.SetInt(StartKey(themeId), (int)Math.Clamp(Math.Round(start * 1000), 0, int.MaxValue));
    }

    /// <summary>The music stored for <paramref name="themeId"/>: its file (null for the theme's tune) and start in seconds.</summary>
    public static (string? Path, double Start) Read(IPreferenceStore prefs, string themeId)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        string path = prefs.GetString(MusicKey(themeId));
        return (path.Length == 0 ? null : path, prefs.GetInt(StartKey(themeId)) / 1000.0);
    }

    /// <summary>Whether a <see cref="MusicChoice"/> in <paramref name="scene"/> holds the music sources, so the theme's tune must not be put on them.</summary>
    public static bool HoldsSources(Scene? scene) => scene?.FindObjectOfType<MusicChoice>(includeInactive: true) is { Prepared: not null };

    public override void Start()
    {
        var prefs = Game!.Prefs;
        _theme = prefs.GetString(PrefKeys.SceneName);
        (_path, _start) = Read(prefs, _theme);
        Panel?.SetActive(false);
        ShowChoice();
    }

    public override void Update()
    {
        if (loader?.Run is not { } run)
        {
            return;
        }

        bool ready = !run.IsPreview && run.State == FilmRunState.Ready;
        if (Panel is not null && Panel.ActiveSelf != ready)
        {
            Panel.SetActive(ready);
        }

        if (Panel is not null && RectTransform.Of(Panel) is { } rect)
        {
            float top = Under is { ActiveSelf: true } && RectTransform.Of(Under) is { } under ? under.AnchoredPosition.Y - under.SizeDelta.Y - 16 : -36;
            if (rect.AnchoredPosition.Y != top)
            {
                rect.AnchoredPosition = new Vector2(rect.AnchoredPosition.X, top);
            }
        }

        if (_task is { IsCompleted: true } done)
        {
            Finish(done);
        }

        // The music is made for the film's length, known once the theme's path is placed (made while the photos are); it is not changed once filming started.
        if (_path is not null && !run.IsPreview && run.State is FilmRunState.Placed or FilmRunState.Ready && HasFilmLength && Prepared is null && Refusal is null && _task is null)
        {
            Begin(run.PlannedSeconds);
        }
    }

    public override void OnDestroy()
    {
        _cancel?.Cancel();
        _cancel?.Dispose();
        _cancel = null;
    }

    /// <summary>"Music: …": opens the gallery browser on the music folders; the pick is made ready for the film.</summary>
    public void ChooseMusicButton()
    {
        if (!CanChange() || Game!.Services.TryGet<IGalleryBridge>() is not { } gallery)
        {
            return;
        }

        if (!gallery.PickImage(OnPicked, "Choose music", "audio/*"))
        {
            SetNote("The music folders cannot be opened here.");
        }
    }

    /// <summary>Back to the theme's own tune.</summary>
    public void ThemeTuneButtonClick()
    {
        if (!CanChange())
        {
            return;
        }

        Abandon();
        _path = null;
        _start = 0;
        Refusal = null;
        Prepared = null;
        PreparedPath = null;
        Store(Game!.Prefs, _theme, null, 0);
        PlayThemeTune();
        SetNote("");
        ShowChoice();
    }

    /// <summary>The film's music starts <see cref="StartStep"/> earlier in the file.</summary>
    public void EarlierButton() => MoveStart(-StartStep);

    /// <summary>The film's music starts <see cref="StartStep"/> later in the file.</summary>
    public void LaterButton() => MoveStart(StartStep);

    /// <summary>Plays the film's music again from its start, as the film will begin.</summary>
    public void PreviewButton()
    {
        if (Prepared is not null && dressing?.backgroundAudioFile is { } heard)
        {
            heard.Play();
        }
    }

    /// <summary>The gallery browser's answer: a file to make ready, or null (cancelled: nothing changes).</summary>
    public void OnPicked(string? path)
    {
        if (path is null || !CanChange())
        {
            return;
        }

        _path = path;
        _start = 0;
        Refusal = null;
        Begin(loader!.Run!.PlannedSeconds);
        ShowChoice();
    }

    private bool HasFilmLength => loader?.Run?.Driver is not null;

    private bool CanChange() => loader?.Run is { IsPreview: false, State: FilmRunState.Ready };

    private void MoveStart(double by)
    {
        if (_path is null || !CanChange() || Prepared is not { } now)
        {
            return;
        }

        double latest = now.Source.Seconds is { } total ? Math.Max(0, total - now.Plan.Length) : double.MaxValue;
        double next = Math.Clamp(now.Plan.Start + by, 0, latest);
        if (now.Plan.Loops || Math.Abs(next - now.Plan.Start) < 1e-6)
        {
            SetNote(now.Plan.Loops ? "This music is shorter than the film: it plays from its beginning, looped." : by < 0 ? "The music already starts at its beginning." : "The film already ends where this music ends.");
            return;
        }

        _start = next;
        Refusal = null;
        Begin(loader!.Run!.PlannedSeconds);
    }

    private void Begin(double filmSeconds)
    {
        Abandon();
        var game = Game!;
        string path = _path!;
        double start = _start;
        int rate = game.Services.TryGet<AudioMixer>()?.SampleRate ?? 48000;
        _asked = (path, start, filmSeconds);
        _cancel = new CancellationTokenSource();
        var token = _cancel.Token;
        _task = Task.Run(() => UserMusicDecoder.Prepare(path, start, filmSeconds, rate, token), token);
        game.Log.LogInformation("Music: making '{Path}' ready from {Start:0.0} s for a film of {Film:0.0} s.", path, start, filmSeconds);
        SetNote("Getting your music ready\u2026");
        SetStartEnabled(false);
    }

    private void Finish(Task<PreparedMusic> done)
    {
        _task = null;
        SetStartEnabled(true);
        var game = Game!;
        var asked = _asked;
        if (done.IsCanceled)
        {
            return;
        }

        if (done.Exception?.GetBaseException() is { } error)
        {
            var refusal = error as MusicRefusedException ?? new MusicRefusedException(error.Message, MusicRefusal.DecoderFailed);
            Refusal = refusal;
            string name = Path.GetFileName(asked?.Path ?? "");
            game.Log.LogWarning("Music: '{Path}' cannot be used: {Reason}", asked?.Path, refusal.Message);
            string kept = Prepared is not null ? "Your music stays as it was." : "The theme tune stays.";
            if (Prepared is null)
            {
                // Nothing usable was chosen: the stored choice goes back to the theme's tune, so the next visit does not refuse again.
                Store(game.Prefs, _theme, null, 0);
                _path = null;
            }
            else
            {
                _path = PreparedPath;
                _start = Prepared.Plan.Start;
            }

            ShowChoice();
            SetNote($"\u201c{name}\u201d cannot be used: {refusal.Message}. {kept}");
            return;
        }

        var music = done.Result;
        Prepared = music;
        PreparedPath = asked?.Path;
        Refusal = null;
        _start = music.Plan.Start;
        if (asked is { } a)
        {
            Store(game.Prefs, _theme, a.Path, music.Plan.Start);
        }

        Hand(music.Clip);
        game.Log.LogInformation("Music: '{Path}' is ready: {Seconds:0.0} s from {Start:0.0} s, levelled from {Lufs:0.0} LUFS{Loop}.", asked?.Path, music.Plan.Length, music.Plan.Start, music.MeasuredLufs, music.Plan.Loops ? ", looped" : "");
        ShowChoice();
        SetNote(Describe(music));
    }

    /// <summary>The line that says what the film will sound like.</summary>
    public static string Describe(PreparedMusic music)
    {
        ArgumentNullException.ThrowIfNull(music);
        var plan = music.Plan;
        string length = music.Source.Seconds is { } s ? MusicPlan.Seconds(s) : "of unknown length";
        if (plan.Loops)
        {
            return $"Your music is {length}, shorter than the {MusicPlan.Seconds(plan.Length)} film: it loops to fill it.";
        }

        string moved = plan.StartMoved ? " (moved, so the film ends before the music does)" : "";
        return $"Plays from {MusicPlan.Seconds(plan.Start)}{moved}, faded in and out, levelled to {UserMusicDecoder.TargetLufs:0} LUFS.";
    }

    /// <summary>The chosen clip goes on both music sources; the window plays it from its start at once.</summary>
    private void Hand(AudioClip clip)
    {
        if (dressing is null)
        {
            return;
        }

        foreach (var source in new[] { dressing.backgroundAudioFile, dressing.foregroundAudioFile })
        {
            if (source is not null)
            {
                source.Clip = clip;
            }
        }

        dressing.backgroundAudioFile?.Play();
    }

    private void PlayThemeTune()
    {
        if (dressing is null)
        {
            return;
        }

        int index = SetMainCamera.ClipIndexOf(_theme);
        var tune = index >= 0 && index < dressing.audioClips.Length ? dressing.audioClips[index] : null;
        Hand(tune ?? new AudioClip("silence", new float[2], 2, 48000));
        if (tune is null)
        {
            dressing.backgroundAudioFile?.Stop();
        }
    }

    private void Abandon()
    {
        _cancel?.Cancel();
        _cancel?.Dispose();
        _cancel = null;
        if (_task is not null)
        {
            _task = null;
            SetStartEnabled(true);
        }
    }

    /// <summary>Start and the fast export wait while the music is being made, so a film never starts on the wrong tune.</summary>
    private void SetStartEnabled(bool enabled)
    {
        foreach (var control in new[] { loader?.StartButton, loader?.FastExportButton })
        {
            if (control?.GetComponent<Button>() is { } button)
            {
                button.Interactable = enabled;
            }
        }
    }

    private void ShowChoice()
    {
        bool own = Prepared is not null && PreparedPath is not null;
        if (ChoiceLabel is not null)
        {
            ChoiceLabel.Value = _task is not null && _path is not null ? "Music: " + GalleryName(_path)
                : own ? "Music: " + GalleryName(PreparedPath!) + "  \u00b7  change\u2026"
                : ThemeTuneCaption;
        }

        StartRow?.SetActive(own);
        ThemeTuneButton?.SetActive(own);

        // The chooser makes room for "Theme tune" beside it only while there is own music to go back from.
        if (ChooseButton is not null && RectTransform.Of(ChooseButton) is { } rect)
        {
            rect.AnchoredPosition = new Vector2(own ? -85 : 0, rect.AnchoredPosition.Y);
            rect.SizeDelta = new Vector2(own ? 510 : 680, rect.SizeDelta.Y);
        }

        FitPanel();
        if (StartLabel is not null && Prepared is { } music)
        {
            StartLabel.Value = music.Plan.Loops ? "Looped from its start" : "Starts at " + MusicPlan.Seconds(music.Plan.Start);
        }
    }

    private static string GalleryName(string path)
    {
        string name = Path.GetFileName(path);
        return name.Length <= 28 ? name : name[..18] + "\u2026" + name[^9..];
    }

    private void SetNote(string text)
    {
        Note = text;
        if (NoteText is not null)
        {
            NoteText.Value = text;
        }

        FitPanel();
    }

    /// <summary>The card is only as tall as what it shows: the chooser alone covers little of the scene.</summary>
    private void FitPanel()
    {
        if (Panel is not null && RectTransform.Of(Panel) is { } rect)
        {
            float height = Note.Length > 0 ? PanelHeight : StartRow is { ActiveSelf: true } ? 196 : 112;
            rect.SizeDelta = new Vector2(rect.SizeDelta.X, height);
        }
    }

    /// <summary>Builds the music controls at the top of the ready-to-film screen and the behaviour that runs them.</summary>
    public static MusicChoice Build(Scene scene, Engine.Core.Transform canvas, AssetBundleLoader loader, SetMainCamera dressing)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var panel = UIFactory.CreateImage("MusicPanel", canvas, new Color(0.07f, 0.05f, 0.16f, 0.78f));
        panel.CornerRadius = 30;
        panel.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -36), new Vector2(720, PanelHeight));
        // On an object of its own: the panel is hidden until the screen is ready, and the choice runs all the same.
        var choice = new GameObject(nameof(MusicChoice), scene).AddComponent(new MusicChoice { loader = loader, dressing = dressing, Panel = panel.GameObject });

        var chooser = PillButton(panel.Transform, "MusicButton", "", new Color(0.55f, 0.42f, 1f, 0.95f), new Vector2(0, -56), new Vector2(680, 84), 32, choice.ChooseMusicButton, out var label);
        choice.ChoiceLabel = label;
        choice.ChooseButton = chooser.GameObject;
        choice.ThemeTuneButton = PillButton(panel.Transform, "ThemeTuneButton", "Theme tune", new Color(1, 1, 1, 0.16f), new Vector2(263, -56), new Vector2(170, 84), 28, choice.ThemeTuneButtonClick, out _).GameObject;

        var row = UIFactory.CreateRect("MusicStartRow", panel.Transform);
        row.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 0.5f), new Vector2(0, -150), new Vector2(680, 76));
        choice.StartRow = row.GameObject;
        var plain = new Color(1, 1, 1, 0.16f);
        choice.StartLabel = UIFactory.CreateText("MusicStartLabel", row.Transform, "", 30, Color.White, TextAnchor.MiddleLeft);
        choice.StartLabel.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(10, 0), new Vector2(240, 70));
        PillButton(row.Transform, "MusicEarlierButton", "\u2212" + StartStep.ToString(CultureInfo.InvariantCulture) + " s", plain, new Vector2(-20, 0), new Vector2(130, 70), 30, choice.EarlierButton, out _, inRow: true);
        PillButton(row.Transform, "MusicLaterButton", "+" + StartStep.ToString(CultureInfo.InvariantCulture) + " s", plain, new Vector2(120, 0), new Vector2(130, 70), 30, choice.LaterButton, out _, inRow: true);
        PillButton(row.Transform, "MusicPreviewButton", "\u25b6 Hear", plain, new Vector2(263, 0), new Vector2(150, 70), 30, choice.PreviewButton, out _, inRow: true);

        var note = UIFactory.CreateText("MusicNote", panel.Transform, "", 28, new Color(1f, 0.88f, 0.6f), TextAnchor.MiddleCenter);
        note.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -196), new Vector2(680, 96));
        note.RaycastTarget = false;
        choice.NoteText = note;
        panel.GameObject.SetActive(false);
        return choice;
    }

    /// <summary>A rounded caption button centred at <paramref name="position"/> from its parent's top middle (<paramref name="inRow"/>: from its middle).</summary>
    private static Button PillButton(Engine.Core.Transform parent, string name, string caption, Color color, Vector2 position, Vector2 size, float fontSize, Action click, out Text label, bool inRow = false)
    {
        var button = UIFactory.CreateButton(name, parent, color);
        button.GetRectTransform().Place(new Vector2(0.5f, inRow ? 0.5f : 1f), new Vector2(0.5f, 0.5f), position, size);

        button.GameObject.GetComponent<Image>()!.CornerRadius = size.Y / 2f;
        button.FocusCornerRadius = size.Y / 2f;
        label = UIFactory.CreateText("Label", button.Transform, caption, fontSize, Color.White, TextAnchor.MiddleCenter, Font.DefaultBold);
        label.RectTransform.Stretch();
        label.RaycastTarget = false;
        button.OnClick.AddListener(click);
        return button;
    }
}
