using Reelora.Engine.Input;

namespace Reelora.Engine.UI;

/// <summary>
/// A one-line text field. It takes typed characters while it has the focus (a click or Tab gives it
/// the focus, as any control), with a caret that Left, Right, Home and End move and Backspace and
/// Delete that remove a character; Up, Down and Tab move the focus on, Enter raises
/// <see cref="OnSubmitted"/>. Each typed character is offered to <see cref="Check"/> first: one it
/// refuses leaves the text as it was and raises <see cref="OnRefused"/> with the reason, so the
/// screen can say why instead of the key seeming to do nothing. While the text is empty
/// <see cref="Placeholder"/> shows in its place.
/// </summary>
public sealed class TextField : Selectable
{
    /// <summary>Seconds of one blink of the caret: shown for the first half.</summary>
    public const float BlinkSeconds = 1.06f;

    private bool _wasEditing;
    private double _blinkFrom;

    /// <summary>The label that shows the text.</summary>
    public Text? TextComponent { get; set; }

    /// <summary>The label shown while the text is empty (the value the screen uses then, greyed).</summary>
    public Text? Placeholder { get; set; }

    /// <summary>The text as typed so far.</summary>
    public string Value { get; private set; } = "";

    /// <summary>Where the caret stands: the number of characters before it.</summary>
    public int CaretIndex { get; private set; }

    /// <summary>
    /// Decides a typed character: given the text it would make, null takes it, anything else is the
    /// reason it is refused. Without one every character is taken.
    /// </summary>
    public Func<string, string?>? Check { get; set; }

    /// <summary>Turns each typed character into what is inserted (upper case, say); null inserts it as typed.</summary>
    public Func<string, string>? Normalise { get; set; }

    /// <summary>The text changed by typing or removing; not raised by <see cref="SetValue"/>.</summary>
    public ValueEvent<string> OnValueChanged { get; } = new();

    /// <summary>A typed character was refused; the value is <see cref="Check"/>'s reason.</summary>
    public ValueEvent<string> OnRefused { get; } = new();

    /// <summary>Enter went down while the field had the focus.</summary>
    public UIEvent OnSubmitted { get; } = new();

    public override bool TakesText => true;

    /// <summary>The field has the focus and takes what is typed.</summary>
    public bool IsEditing =>
        IsActiveAndEnabled && Interactable && GameObject.Scene is { } scene && EventSystem.Of(scene) is { } events && events.CurrentSelected == this;

    /// <summary>Whether the caret shows in this frame: while editing, blinking from the last edit or move.</summary>
    public bool CaretVisible => IsEditing && Game is { } game && (game.Time.RealtimeSinceStartup - _blinkFrom) % BlinkSeconds < BlinkSeconds / 2;

    /// <summary>Sets the text without raising <see cref="OnValueChanged"/> (the stored value when the screen opens); the caret goes to its end.</summary>
    public void SetValue(string value)
    {
        Value = value ?? "";
        CaretIndex = Value.Length;
        ShowValue();
    }

    public override void Awake()
    {
        base.Awake();
        ShowValue();
    }

    public override void Update()
    {
        bool editing = IsEditing;
        if (editing && !_wasEditing)
        {
            // Focus given by a click or Tab: typing goes on at the end.
            CaretIndex = Value.Length;
            RestartBlink();
        }

        _wasEditing = editing;
        if (!editing)
        {
            return;
        }

        var input = Game!.Input;
        if (input.KeyPressed(KeyCode.Home))
        {
            MoveCaret(0);
        }

        if (input.KeyPressed(KeyCode.End))
        {
            MoveCaret(Value.Length);
        }

        for (int i = input.KeyPressCount(KeyCode.Backspace); i > 0 && CaretIndex > 0; i--)
        {
            int from = StepBack(Value, CaretIndex);
            Edit(Value.Remove(from, CaretIndex - from), from);
        }

        for (int i = input.KeyPressCount(KeyCode.Delete); i > 0 && CaretIndex < Value.Length; i--)
        {
            Edit(Value.Remove(CaretIndex, StepOn(Value, CaretIndex) - CaretIndex), CaretIndex);
        }

        string typed = input.TypedText;
        for (int i = 0; i < typed.Length; i += char.IsSurrogatePair(typed, i) ? 2 : 1)
        {
            string one = char.IsSurrogatePair(typed, i) ? typed.Substring(i, 2) : typed.Substring(i, 1);
            Type(one);
        }
    }

    /// <summary>Inserts <paramref name="typed"/> at the caret as if typed, once <see cref="Check"/> takes it; false when refused.</summary>
    public bool Type(string typed)
    {
        ArgumentNullException.ThrowIfNull(typed);
        string insert = Normalise?.Invoke(typed) ?? typed;
        string next = Value.Insert(CaretIndex, insert);
        if (Check?.Invoke(next) is { } reason)
        {
            OnRefused.Invoke(reason);
            RestartBlink();
            return false;
        }

        Edit(next, CaretIndex + insert.Length);
        return true;
    }

    public override bool OnMove(MoveDirection direction)
    {
        if (!IsEditing)
        {
            return false;
        }

        switch (direction)
        {
            case MoveDirection.Left:
                MoveCaret(StepBack(Value, CaretIndex));
                return true;
            case MoveDirection.Right:
                MoveCaret(StepOn(Value, CaretIndex));
                return true;
            default:
                return false;
        }
    }

    public override void OnSubmit() => OnSubmitted.Invoke();

    private void Edit(string value, int caret)
    {
        Value = value;
        CaretIndex = Math.Clamp(caret, 0, value.Length);
        ShowValue();
        RestartBlink();
        OnValueChanged.Invoke(value);
    }

    private void MoveCaret(int index)
    {
        CaretIndex = Math.Clamp(index, 0, Value.Length);
        RestartBlink();
    }

    private void RestartBlink() => _blinkFrom = Game?.Time.RealtimeSinceStartup ?? 0;

    private void ShowValue()
    {
        if (TextComponent is not null)
        {
            TextComponent.Value = Value;
        }

        Placeholder?.GameObject.SetActive(Value.Length == 0);
    }

    // A character and its pair half move together, so the caret never splits one.
    private static int StepBack(string s, int at) => at >= 2 && char.IsSurrogatePair(s[at - 2], s[at - 1]) ? at - 2 : Math.Max(0, at - 1);

    private static int StepOn(string s, int at) => at + 1 < s.Length && char.IsSurrogatePair(s[at], s[at + 1]) ? at + 2 : Math.Min(s.Length, at + 1);
}
